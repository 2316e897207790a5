/*
 * Runs whole launches with a recording audio device to check when the click sound plays and which
 * volume the device is given. The first test moves between menu and match and compares a running
 * count of clicks. The second writes a settings file before the launch, because the sound board
 * takes its volume from there unless the run's options give one.
 */
using Quorlen.Content;
using Quorlen.Engine.UI;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Scenes;

/// <summary>The sound board of a whole launch: its settings, and the tick of the menu's buttons however they are pressed.</summary>
public sealed class SoundBoardTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-sound-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Counts from the start of the launch, so the expected number grows through the test and a
    /// press that ticks twice would shift every later count.
    /// </summary>
    private int Ticks(GameLaunch game) => game.Audio.Played.Count(s => s == GameSounds.ClickName);

    [Fact]
    public void Every_button_press_ticks_once_by_pointer_or_key_across_scenes_but_the_nickname_field_does_not()
    {
        using var game = new GameLaunch(_data);
        game.Step(2);

        game.Tap(AdPluginsObject.NotNowName);
        Assert.Equal(1, Ticks(game));
        game.Tap(MainMenuScene.NicknameFieldName);
        Assert.Equal(1, Ticks(game));
        // This Cancel comes after the tap on the nickname field and adds no tick: the count below
        // is 2, from "Not now" and Play alone.
        game.Events.SendNavigationKey(NavigationKey.Cancel);

        game.Tap(MainMenuScene.PlayName);
        game.Step(2);
        Assert.Equal(SceneNames.InGameSingleplayer, game.Scene);
        Assert.Equal(2, Ticks(game));
        // Escape presses the match's MENU button, and the menu of the next scene still ticks.
        game.Events.SendNavigationKey(NavigationKey.Cancel);
        game.Step(2);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Equal(3, Ticks(game));
        game.Tap(MainMenuScene.SkinsName);
        Assert.Equal(4, Ticks(game));

        // One live sound board remains after going to the match and back, so scene changes neither
        // drop it nor add a second that would double the ticks.
        Assert.Single(game.Engine.Objects, o => o.GetComponent<SoundBoard>() is not null && !o.IsDestroyed);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>
    /// Each row holds the settings text, the volume given by the run, the volume expected at the
    /// device and whether an error is logged. Volumes are percentages, so 55 becomes 0.55. Text
    /// that is no number, or a value of 101, is reported and gives the default.
    /// </summary>
    public static TheoryData<string?, int?, float, bool> Volumes => new()
    {
        { null, null, SoundBoard.DefaultVolume / 100f, false },
        { "volume=30", null, 0.30f, false },
        { "volume=30", 55, 0.55f, false },
        { "volume=0", null, 0f, false },
        { "volume=loud", null, SoundBoard.DefaultVolume / 100f, true },
        { "volume=101", null, SoundBoard.DefaultVolume / 100f, true },
        { "volume=30\nmute=1", 55, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_volume_comes_from_the_settings_unless_the_run_gives_one_and_mute_wins(string? settings, int? given, float volume, bool reported)
    {
        // A null row writes no file, which covers a first launch without settings.
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(_data, "settings.txt"), settings + "\n");
        }
        using var game = new GameLaunch(_data, options: new SceneOptions { Volume = given });
        game.Step();

        Assert.Equal(volume, game.Audio.Volume, 1e-6f);
        Assert.Equal(reported, game.World.Log.Errors.Any(e => e.Contains("'volume' setting", StringComparison.Ordinal)));
        // A run's volume is not saved over the setting.
        Assert.Equal(settings ?? "", File.Exists(Path.Combine(_data, "settings.txt")) ? File.ReadAllText(Path.Combine(_data, "settings.txt")).TrimEnd('\n') : "");
    }
}
