/*
 * Checks which sounds a match plays, and on which frame, by running the real scene on a
 * RecordingAudioDevice. The constructor hands that device to MatchFixture and steps two frames, so
 * that the snakes and food exist. A test then notes the current frame, sets up an event through
 * the input, the score or the snakes' positions, steps on, and asks PlaysSince for the sounds
 * played after the noted frame.
 */
using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Match;

/// <summary>The real single-player scene stepped frame by frame, its sounds kept by a recording device.</summary>
public sealed class MatchSoundTests : IDisposable
{
    private readonly RecordingAudioDevice _audio = new();
    private readonly MatchFixture _match;

    public MatchSoundTests()
    {
        _match = new MatchFixture(seed: 4, audio: _audio);
        _match.World.Step(2);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The lookup by tag is repeated at each use and throws once no player is found, so a test that
    /// kills the player keeps its own reference.
    /// </summary>
    private SnakeState Player => _match.Player ?? throw new InvalidOperationException("The player is gone.");

    private ScriptedInput Input => (ScriptedInput)_match.Engine.Input;

    private long Frame => _match.Engine.Time.FrameCount;

    /// <summary>
    /// The noted frame itself is excluded: a sound made by the very next step has frame + 1 and
    /// counts. Without a name, plays of any sound are returned.
    /// </summary>
    private List<AudioCall> PlaysSince(long frame, string? sound = null) =>
        [.. _audio.Calls.Where(c => c.IsPlay && c.Frame > frame && (sound is null || c.Sound == sound))];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Food_eaten_in_one_frame_is_one_blip_pitched_by_the_weight_eaten(int items)
    {
        // Switched-off or already collected food could not be eaten, so it is passed over.
        List<FoodState> meal = [.. _match.Food.Where(f => f.GameObject.ActiveInHierarchy && !f.collected).Take(items)];
        Vector2 head = Player.GetHeadPosition();
        foreach (FoodState food in meal)
        {
            food.Transform.Position = new Vector3(head, 0f);
        }
        long before = Frame;
        // The score must be read before the step, as its rise is the weight eaten, from which the
        // expected pitch is worked out.
        int scoreBefore = Player.score;

        _match.World.Step();

        Assert.All(meal, f => Assert.True(f.collected));
        // Whatever else the head touched that frame is in the same blip, and in the score.
        int eaten = Player.score - scoreBefore;
        List<AudioCall> eats = [.. PlaysSince(before).Where(c => c.Sound.StartsWith("eat", StringComparison.Ordinal))];
        // Assert.Single carries the main rule: three items in one frame still make one sound,
        // though under the name for several.
        Assert.Equal(GameSounds.EatName(SoundSynth.EatStep(eaten), several: items > 1), Assert.Single(eats).Sound);
    }

    [Fact]
    public void Turbo_pulses_while_the_player_boosts_and_falls_silent_when_it_stops()
    {
        Player.score = 2000;
        Input.BoostHeld = true;
        long before = Frame;

        _match.World.Step(60);

        Assert.True(Player.isTurbo);
        List<AudioCall> pulses = PlaysSince(before, GameSounds.TurboName);
        // The first pulse comes on the first boosted frame, not after a full interval.
        Assert.Equal(before + 1, pulses[0].Frame);
        // One second of turbo at one pulse every 0.15 s.
        Assert.InRange(pulses.Count, 6, 7);
        // At 60 frames a second 0.15 s is 9 frames, so pulses fall near frames 1, 10, 19 and on to
        // 55, seven in all. One frame either way allows for rounding.
        Assert.All(pulses.Zip(pulses.Skip(1)), p => Assert.InRange(p.Second.Frame - p.First.Frame, 8, 10));

        Input.BoostHeld = false;
        // One step lets the game see the released button; only frames after it must be silent.
        _match.World.Step();
        long stopped = Frame;
        _match.World.Step(60);

        Assert.False(Player.isTurbo);
        Assert.Empty(PlaysSince(stopped, GameSounds.TurboName));
    }

    [Fact]
    public void A_rival_that_runs_into_the_players_body_is_a_kill_and_one_that_runs_into_another_rival_is_not()
    {
        Player.score = 400;
        // The list is taken once, so index 2 still means the same rival after the first one has
        // died.
        List<SnakeState> rivals = _match.Rivals;
        long before = Frame;
        RunInto(rivals[0], rivals[1]);
        _match.World.Step(2);

        Assert.True(rivals[0].IsDestroyed);
        Assert.Empty(PlaysSince(before, GameSounds.KillName));

        // Moving the mark forward keeps the first collision out of the second count.
        before = Frame;
        RunInto(rivals[2], Player);
        _match.World.Step(2);

        Assert.True(rivals[2].IsDestroyed);
        Assert.False(Player.IsDestroyed);
        Assert.Single(PlaysSince(before, GameSounds.KillName));
        // Counting from frame 0 covers the whole match, so neither collision may have sounded as
        // the player's death.
        Assert.Empty(PlaysSince(0, GameSounds.DeathName));
    }

    [Fact]
    public void The_players_death_crashes_at_once_and_the_game_over_notes_follow_once()
    {
        // Out over the edge of the world, which the match's own rule ends.
        SnakeState player = Player;
        player.InitBackbone();
        // The start line begins one unit outside the edge and heads further out along X, so the
        // snake cannot re-enter the world before the rule is applied.
        player.SetStartBackbone(new Vector2(GameConfig.WORLD_RADIUS_LOCAL + 1f, 0f), Vector2.UnitX);
        player.CenterPositionOnHead();
        long before = Frame;

        _match.World.Step(ShowAdFrames());

        Assert.True(player.IsDestroyed);
        AudioCall death = Assert.Single(PlaysSince(before, GameSounds.DeathName));
        AudioCall gameOver = Assert.Single(PlaysSince(before, GameSounds.GameOverName));
        Assert.InRange(death.Frame, before + 1, before + 2);
        // The gap of more than 10 frames shows that the notes are delayed and do not sound
        // together with the crash.
        Assert.True(gameOver.Frame > death.Frame + 10, $"the game-over notes came on frame {gameOver.Frame}, the crash on {death.Frame}");
    }

    [Fact]
    public void Muted_the_match_plays_nothing()
    {
        SoundBoard.Of(_match.Engine)!.SetMuted(true);
        Player.score = 2000;
        Input.BoostHeld = true;
        long before = Frame;

        _match.World.Step(30);

        // Turbo must really be on, or the silence would prove nothing about muting.
        Assert.True(Player.isTurbo);
        Assert.Empty(PlaysSince(before));
        Assert.Equal(0f, _audio.Volume);
    }

    /// <summary>Frames until the match would hand over to the menu, less one: the whole game-over.</summary>
    private static int ShowAdFrames() => Quorlen.Ads.ShowAd.CountdownFrames - 1;

    /// <summary>Lays <paramref name="runner"/>'s head halfway along <paramref name="body"/>, heading across it.</summary>
    private static void RunInto(SnakeState runner, SnakeState body)
    {
        float half = body.GetSnakeLength() / 2f;
        Vector3 at = body.CalcBackboneParametizedPosition(half);
        // Two points 0.1 apart on the backbone give the body's local direction. Turned by 90
        // degrees, (0.1, 0) becomes (0, 0.1), and normalizing makes it (0, 1).
        Vector3 along = body.CalcBackboneParametizedPosition(half + 0.1f) - at;
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X));
        var point = new Vector2(at.X, at.Y);
        runner.InitBackbone();
        // The line starts 2 units to one side of the body and points back towards it. The rotation
        // below must agree with that heading.
        runner.SetStartBackbone(point + (2f * across), -across);
        runner.CenterPositionOnHead();
        runner.Transform.Rotation = Rotation.LookRotation(new Vector3(-across, 0f), new Vector3(0f, 0f, -1f));
    }
}
