/*
 * Follows the hint on steering and boosting through whole launches: its wording, when it appears,
 * how it fades and how it keeps clear of the player's snake. Most tests write a profile file first
 * and then use Match to launch and enter a match directly. Hint finds the live component, whose
 * text, opacity and place are read frame by frame. Whether the hint was already shown is kept in
 * the settings file, and a profile with earlier scores counts as having played, so the order of
 * writing files and launching matters.
 */
using Quorlen.Client.Tests.Scenes;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Input;
using Quorlen.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

/// <summary>The hint on the controls in the whole game, launch after launch on one data directory, frame by frame.</summary>
public sealed class FirstMatchHintTests : IDisposable
{
    /// <summary>
    /// The hint's whole life in frames at 60 per second, rounded up so that a part of a frame still
    /// counts as one.
    /// </summary>
    private static readonly int Frames = (int)MathF.Ceiling(FirstMatchHint.TotalSeconds * 60f);

    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-hint-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Each row holds the scheme, whether a gamepad is connected, whether a headset is active, and
    /// the two lines expected. A headset decides both lines: the last row has the tilt scheme and a
    /// gamepad too, yet the text is about looking.
    /// </summary>
    public static TheoryData<int, bool, bool, string, string> Hints => new()
    {
        { ControlHints.FollowFinger, false, false, "Move the mouse to steer", "Double-click and hold, or hold Space, to boost" },
        { ControlHints.Joystick, false, false, "Press and drag the mouse to steer", "Double-click and hold, or hold Space, to boost" },
        { ControlHints.Tilt, false, false, "Hold the arrow keys to steer", "Double-click and hold, or hold Space, to boost" },
        { ControlHints.Tilt, true, false, "Push the left stick to steer", "Hold A or the right trigger to boost" },
        // The stick steers only the tilt scheme; the pad's A and trigger boost in every one, beside Space.
        { ControlHints.FollowFinger, true, false, "Move the mouse to steer", "Double-click and hold, or hold Space, to boost" },
        { ControlHints.FollowFinger, false, true, "Look where you want to go to steer", "Hold any key or button to boost" },
        { ControlHints.Tilt, true, true, "Look where you want to go to steer", "Hold any key or button to boost" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void The_first_match_says_how_to_steer_and_boost_in_the_chosen_scheme(int scheme, bool gamepad, bool headMounted, string steer, string boost)
    {
        // The profile has to be on disk before the launch that reads it. Its scores are left at
        // zero, so the player counts as new.
        WriteProfile(scheme);
        using GameLaunch game = Match(gamepad, headMounted);

        FirstMatchHint hint = Hint(game);
        Assert.NotNull(game.Shown(HudCanvas.ControlHintName));
        Assert.Equal(steer, hint.steerText.text);
        Assert.Equal(boost, hint.boostText.text);
    }

    [Fact]
    public void It_shows_in_the_first_match_only_and_the_settings_keep_that_it_has()
    {
        using (GameLaunch first = new(_data))
        {
            first.Step(2);
            first.Tap(AdPluginsObject.NotNowName);
            Assert.Null(first.Shown(HudCanvas.ControlHintName));
            first.Tap(MainMenuScene.PlayName);
            first.Step(3);
            Assert.Equal(SceneNames.InGameSingleplayer, first.Scene);
            Assert.NotNull(first.Shown(HudCanvas.ControlHintName));
            // Read while the launch is still running, so the setting is written when the hint is
            // shown and does not wait for the game to quit.
            Assert.Contains(FirstMatchHint.ShownKey + "=" + FirstMatchHint.ShownValue, File.ReadAllText(Path.Combine(_data, "settings.txt")), StringComparison.Ordinal);

            // Straight back to the menu and into another match: the first one showed it.
            first.Tap(HudCanvas.MenuButtonName);
            first.Step(3);
            Assert.Equal(SceneNames.MainMenu, first.Scene);
            first.Tap(MainMenuScene.PlayName);
            // This match is in the same launch as the first, so the hint must stay away without a
            // restart too.
            AssertNeverShown(first);
        }

        using GameLaunch second = new(_data);
        second.Step(2);
        // Loads the match directly, because the consent question comes back after "Not now" and
        // would otherwise have to be answered first.
        second.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        AssertNeverShown(second);
    }

    [Fact]
    public void A_profile_that_has_played_before_is_not_new_and_is_not_told()
    {
        // The scores alone mark this profile as played: no settings file is written, so nothing
        // there says the hint was shown.
        WriteProfile(ControlHints.FollowFinger, lastScore: 140, bestScore: 900);
        using GameLaunch game = new(_data);
        game.Step(2);
        game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);

        AssertNeverShown(game);
    }

    [Fact]
    public void It_fades_in_holds_fades_out_and_is_gone_after_its_seconds()
    {
        WriteProfile(ControlHints.FollowFinger);
        using GameLaunch game = Match(gamepad: false, headMounted: false);
        FirstMatchHint hint = Hint(game);
        // Fully shown text has an alpha of 0.9, so dividing by it puts the samples on a scale from
        // 0 to 1.
        float full = 0.9f;
        var seen = new List<float>();
        for (int frame = 0; frame < Frames + 2; frame++)
        {
            // Sampled before each step, so seen[n] is the state n frames after Match returned. A
            // hidden hint is stored as -1, which cannot be mistaken for text that has faded to 0.
            // The two extra frames let the last sample fall after the end.
            seen.Add(game.Shown(HudCanvas.ControlHintName) is null ? -1f : hint.steerText.Color.A / full);
            game.Step();
        }

        // A quarter second in: half way in. Three seconds in: whole. A quarter second into the fade out: about 5/6.
        Assert.InRange(seen[15], 0.4f, 0.6f);
        Assert.Equal(1f, seen[180], 3);
        float fadeStart = (FirstMatchHint.FadeInSeconds + FirstMatchHint.HoldSeconds) * 60f;
        Assert.InRange(seen[(int)fadeStart + 15], 0.75f, 0.9f);
        // Pairs each sample with the next from the start of the fade out and allows only a
        // rounding error upward. The final -1 fits too, as it is lower than any opacity.
        Assert.True(seen.Skip((int)fadeStart).Zip(seen.Skip((int)fadeStart + 1)).All(p => p.Second <= p.First + 1e-4f), "it brightens again while fading out");
        Assert.Equal(-1f, seen[^1]);
        // The component switches itself off as well as hiding its panel, so it does no more work
        // for the rest of the match.
        Assert.False(hint.Enabled);
    }

    [Fact]
    public void It_never_lies_over_the_players_snake_and_presses_reach_the_match()
    {
        WriteProfile(ControlHints.FollowFinger);
        using GameLaunch game = Match(gamepad: false, headMounted: false);
        FirstMatchHint hint = Hint(game);
        GameObject panel = game.Require(HudCanvas.ControlHintName);
        // Long enough for its tail to reach the screen's bottom while it heads up from the centre; then it turns
        // right, down and left, its body sweeping the bottom band.
        Quorlen.Model.SnakeState snake = game.Engine.FindWithTag(Quorlen.Model.Tags.Player)!.GetComponent<Quorlen.Model.SnakeState>()!;
        snake.score = 500;
        float[] pointerX = [640f, 1200f, 640f, 80f];
        float[] pointerY = [700f, 360f, 20f, 360f];
        int moved = 0;
        for (int frame = 0; frame < Frames && game.Shown(HudCanvas.ControlHintName) is not null; frame++)
        {
            // Each pointer place lasts 110 frames: frame 109 is still on leg 0 and frame 110
            // starts leg 1. The minimum keeps the index on the last place however long the hint
            // lives.
            int leg = Math.Min(frame / 110, pointerX.Length - 1);
            game.Input.PointerPosition = new System.Numerics.Vector2(pointerX[leg], pointerY[leg]);
            System.Numerics.Vector2 before = hint.PanelPlace;
            game.Step();
            // Counts the frames in which the panel shifted by more than 0.5, so tiny differences
            // do not pass for a move.
            moved += System.Numerics.Vector2.Distance(hint.PanelPlace, before) > 0.5f ? 1 : 0;
            // Visible only where the body is not: while the body crosses every band, it has given way.
            Assert.True(!hint.CoversPlayer() || hint.steerText.Color.A < 0.2f, $"frame {frame}: the hint lies over the snake at {hint.PanelPlace}");
        }
        // Without this the loop could pass merely because the snake never came near the hint.
        Assert.True(moved > 0, "the hint never had to move aside");
        // With no Selectable on it, the panel is not a widget that takes presses.
        Assert.Null(panel.GetComponent<Selectable>());
    }

    [Fact]
    public void A_grown_snake_whose_tail_runs_down_the_bottoms_middle_leaves_the_hint_readable_at_the_top()
    {
        WriteProfile(ControlHints.FollowFinger);
        using GameLaunch game = Match(gamepad: false, headMounted: false);
        FirstMatchHint hint = Hint(game);
        Quorlen.Model.SnakeState snake = game.Engine.FindWithTag(Quorlen.Model.Tags.Player)!.GetComponent<Quorlen.Model.SnakeState>()!;
        snake.score = 500;
        // Straight up from the centre, as every snake starts.
        game.Input.PointerPosition = new System.Numerics.Vector2(640f, -300f);

        game.Step(60);

        // Its text is 0.9 opaque when fully shown.
        Assert.True(hint.steerText.Color.A > 0.85f, $"the hint gave way, at {hint.PanelPlace}");
        Assert.False(hint.CoversPlayer());
        // The screen is 720 high with its origin at the bottom, so a y above 360 is in the upper
        // half.
        Assert.True(hint.PanelPlace.Y > 360f, $"the hint is not at the top: {hint.PanelPlace}");
    }

    /// <summary>
    /// The input devices are set before any frame runs, so the hint finds them in place when it
    /// chooses its words. Loading the scene directly goes past the menu and the consent dialog, and
    /// the last two frames bring the match and its hint up.
    /// </summary>
    private GameLaunch Match(bool gamepad, bool headMounted)
    {
        var game = new GameLaunch(_data);
        game.Input.GamepadConnected = gamepad;
        game.Input.HeadMountedDisplayActive = headMounted;
        game.Step(2);
        game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Searches the components rather than the shown objects, so a hint whose panel is hidden is
    /// found too. The pattern drops objects without the component and destroyed ones; Single then
    /// throws unless exactly one is left.
    /// </summary>
    private static FirstMatchHint Hint(GameLaunch game) =>
        game.Engine.Objects.Select(o => o.GetComponent<FirstMatchHint>()).Single(h => h is { IsDestroyed: false })!;

    /// <summary>
    /// Checks after each of 120 frames, two seconds of play, so a hint that showed only briefly or
    /// late within that time would be caught.
    /// </summary>
    private static void AssertNeverShown(GameLaunch game)
    {
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            Assert.Null(game.Shown(HudCanvas.ControlHintName));
        }
    }

    /// <summary>
    /// Replaces any profile in the directory, so it must be called before the launch. The default
    /// scores of zero describe a player who has not finished a match; passing others makes an
    /// experienced one.
    /// </summary>
    private void WriteProfile(int scheme, int lastScore = 0, int bestScore = 0)
    {
        using FileStream file = File.Create(Path.Combine(_data, PlayerProfile.FILE_NAME));
        new ProfileSerializer().Serialize(file, new PlayerProfilePOCO { Nickname = "Adder", inputScheme = scheme, lastScore = lastScore, bestScore = bestScore });
    }
}
