/*
 * Checks muting and volume in two ways: through a WindowFeed, which steps the game in-process on
 * scripted devices, and by running the real game as a child process. xUnit constructs the class
 * anew for each case, so every case has its own temporary data directory, and settings.txt there
 * carries choices from one launch to the next. Tests that need a feed get it from AtMainMenu,
 * which brings the game past its opening and consent dialog; they then compare the recording audio
 * device, the sound board and the file.
 */
using System.Diagnostics;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.UI;
using Quorlen.Scenes;
using Quorlen.UI;
using Raylib_cs;

namespace Quorlen.Desktop.Tests;

/// <summary>The sound's settings through the window's own key feed and the command line, and the real window without an audio device.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class SoundSettingTests(ScreenshotFixture screenshots) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-sound-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private WindowFeed AtMainMenu(SceneOptions? options = null)
    {
        var feed = new WindowFeed(_data, options: options);
        // Stops at whichever comes first, the consent dialog or the main menu, and gives up after
        // 120 frames, two seconds of game time; the scene assertion below then reports a menu that
        // never came.
        for (int i = 0; i < 120 && !feed.IsShown(AdPluginsObject.ConsentDialogName) && feed.Scene != SceneNames.MainMenu; i++)
        {
            feed.Frame();
        }
        // Two more frames let a dialog that appears just after the scene change show itself before
        // it is looked for.
        feed.Frame(2);
        if (feed.IsShown(AdPluginsObject.AgreeName))
        {
            feed.Click(AdPluginsObject.AgreeName);
        }
        Assert.Equal(SceneNames.MainMenu, feed.Scene);
        return feed;
    }

    private static void Key(WindowFeed feed, KeyboardKey key)
    {
        // A tap only reaches the game when a frame polls the devices, so the frame is part of
        // pressing the key.
        feed.Devices.Tap(key);
        feed.Frame();
    }

    private string Settings() => File.ReadAllText(Path.Combine(_data, "settings.txt"));

    [Fact]
    public void M_mutes_and_unmutes_in_the_menu_and_in_a_match_and_the_choice_is_kept_for_the_next_launch()
    {
        // The first feed must be disposed before the second opens the same directory, as disposing
        // quits the engine and so ends that launch.
        using (WindowFeed feed = AtMainMenu())
        {
            Assert.Equal(SoundBoard.DefaultVolume / 100f, feed.Audio.Volume, 1e-6f);
            Key(feed, KeyboardKey.M);
            Assert.Equal(0f, feed.Audio.Volume);
            Assert.Contains("mute=1", Settings(), StringComparison.Ordinal);

            // Counted while muted: the click on Play and the frames into the match must add no
            // call to the device.
            int played = feed.Audio.Calls.Count;
            feed.Click(MainMenuScene.PlayName);
            feed.Frame(3);
            Assert.Equal(SceneNames.InGameSingleplayer, feed.Scene);
            Assert.Equal(played, feed.Audio.Calls.Count);

            Key(feed, KeyboardKey.M);
            Assert.Equal(SoundBoard.DefaultVolume / 100f, feed.Audio.Volume, 1e-6f);
            Assert.Contains("mute=0", Settings(), StringComparison.Ordinal);
            // Mutes a third time, so that the next launch has a choice to restore that differs
            // from the default.
            Key(feed, KeyboardKey.M);
            Assert.Empty(feed.Log.Errors);
        }
        using WindowFeed again = AtMainMenu();
        Assert.Equal(0f, again.Audio.Volume);
        Assert.True(SoundBoard.Of(again.Engine)!.Muted);
    }

    [Fact]
    public void An_m_typed_into_the_nickname_is_a_letter_and_leaves_the_sound_alone()
    {
        using WindowFeed feed = AtMainMenu();
        feed.Click(MainMenuScene.NicknameFieldName);
        feed.Devices.Type("Mamba mm");
        feed.Frame();
        // Enter ends the editing, which commits the nickname and gives the M key back to the
        // sound.
        Key(feed, KeyboardKey.Enter);

        Assert.Equal("Mamba mm", feed.Profile.Nickname);
        Assert.False(SoundBoard.Of(feed.Engine)!.Muted);
        Assert.Equal(SoundBoard.DefaultVolume / 100f, feed.Audio.Volume, 1e-6f);

        // Out of the field, the same key mutes.
        Assert.False(feed.Shown(MainMenuScene.NicknameFieldName).GetComponent<InputField>()!.IsEditing);
        Key(feed, KeyboardKey.M);
        Assert.True(SoundBoard.Of(feed.Engine)!.Muted);
    }

    [Theory]
    [InlineData(new[] { "--volume", "35" }, 35)]
    [InlineData(new[] { "--volume=0" }, 0)]
    [InlineData(new[] { "--volume", "100" }, 100)]
    [InlineData(new string[0], null)]
    public void The_volume_option_sets_the_runs_volume_over_the_saved_one(string[] args, int? volume)
    {
        // The saved volume differs from every option value in the cases, so the result shows which
        // of the two won.
        File.WriteAllText(Path.Combine(_data, "settings.txt"), "volume=20\n");
        SceneOptions options = DesktopOptions.Parse(args).SceneOptions();
        Assert.Equal(volume, options.Volume);

        using WindowFeed feed = AtMainMenu(options);
        // With 35 given the device gets 0.35; with no option, volume is null and the saved 20
        // gives 0.2.
        Assert.Equal((volume ?? 20) / 100f, feed.Audio.Volume, 1e-6f);
        // The option holds for this run only and must not overwrite the saved value.
        Assert.Contains("volume=20", Settings(), StringComparison.Ordinal);
    }

    /// <summary>
    /// One step past either end of the range, and a word that is no number; the message must name
    /// the option.
    /// </summary>
    [Theory]
    [InlineData("101")]
    [InlineData("-1")]
    [InlineData("half")]
    public void A_volume_outside_0_to_100_is_refused(string value) =>
        Assert.Contains("--volume", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--volume", value])).Message, StringComparison.Ordinal);

    /// <summary>ALSA's own configuration for the run: none at all (no device), or one whose default output is a null sink.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("pcm.!default { type null }\n", true)]
    public async Task The_real_window_plays_a_match_with_or_without_an_audio_device_and_says_nothing_but_one_line_about_it(string alsa, bool device)
    {
        string config = Path.Combine(_data, "asound.conf");
        File.WriteAllText(config, alsa);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, ScreenshotFixture.Game), .. ScreenshotFixture.Match(frames: 240), "--data-dir", _data])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = screenshots.DisplayName;
        // Only ALSA's devices count: no sound server answers.
        start.Environment["ALSA_CONFIG_PATH"] = config;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_data, "no-pulse");
        // Sound clients look for their server's socket in this directory by default, so it has to
        // go as well as the PulseAudio address.
        start.Environment.Remove("XDG_RUNTIME_DIR");
        using Process process = Process.Start(start)!;
        // Reading starts before standard error is awaited, because a child that fills an undrained
        // pipe would block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{await output}\n{errors}");
        string[] lines = [.. (await output + "\n" + errors).Split('\n')];
        // Both streams were joined above, so the notice counts wherever it was written: exactly
        // once without a device, not at all with one.
        Assert.Equal(device ? 0 : 1, lines.Count(l => l.Contains(RaylibAudio.NoDeviceMessage, StringComparison.Ordinal)));
        // Neither ALSA's probing nor raylib's warning, nor any error of the game's.
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal)
            || l.Contains("WARNING", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase));
        // Matches the 240 frames asked for, which shows that the run went its full length.
        Assert.Contains(lines, l => l.StartsWith("Window run: frames 240", StringComparison.Ordinal));
    }
}
