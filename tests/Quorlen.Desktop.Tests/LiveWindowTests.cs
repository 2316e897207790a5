namespace Quorlen.Desktop.Tests;

/// <summary>The game played in its window as a person plays it: plain clicks and typing through the X server, SIGTERM to end.</summary>
/// <remarks>Positions are window pixels of the 1280 × 720 layout, where a canvas unit is a pixel.</remarks>
[Collection(ScreenshotCollection.Name)]
public sealed class LiveWindowTests(ScreenshotFixture screenshots) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-live-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Every_menu_button_does_what_it_says_to_a_plain_click_and_a_typed_nickname_survives_a_relaunch_and_a_quit_by_signal()
    {
        using (var window = new LiveWindow(screenshots.DisplayName, _data, "--server", "127.0.0.1:9"))
        {
            window.WaitFor(WindowRunner.SceneLogPrefix + "MainMenu");
            window.ClickUntil(420, 455, () => window.Settings().Contains("gdpr=0", StringComparison.Ordinal), "Agree never stored consent");

            window.Click(640, 251);
            window.Type("Ziggy");
            window.Key("Return");
            window.WaitFor("Player name set: Ziggy");

            (int X, int Y, Func<Quorlen.Profile.PlayerProfilePOCO, bool> Done, string What)[] choices =
            [
                (640, 559, p => p.inputScheme == 1, "JOYSTICK"),
                (783, 559, p => p.inputScheme == 2, "TILT"),
                (497, 559, p => p.inputScheme == 0, "FOLLOW"),
                (747, 651, p => p.adsDisabled, "ads OFF"),
                (532, 651, p => !p.adsDisabled, "ads ON"),
            ];
            foreach ((int x, int y, Func<Quorlen.Profile.PlayerProfilePOCO, bool> done, string what) in choices)
            {
                window.ClickUntil(x, y, () => window.Profile() is { } profile && done(profile), what + " was never chosen");
            }

            window.WaitFor("HandleRewardedAdLoaded event received");
            window.Click(640, 467);
            // The second skin of the shop's list; choosing it shows the rewarded video, which Close ends.
            window.ClickUntil(640, 250, () => window.Profile() is { skin: 1 }, "the shop's second skin was never chosen");
            window.WaitFor("HandleRewardedAdOpening event received");
            window.ClickUntil(640, 540, () => window.Output.Contains("HandleRewardedAdClosed event received", StringComparison.Ordinal), "Close never ended the ad");
            window.Click(640, 678);

            window.Click(640, 337);
            window.WaitFor(WindowRunner.SceneLogPrefix + "InGameSingleplayer");
            window.Click(71, 34);
            window.WaitFor(WindowRunner.SceneLogPrefix + "MainMenu", times: 2);
            window.Click(640, 407);
            window.WaitFor(WindowRunner.SceneLogPrefix + "InGameMultiplayer");

            window.Terminate();
        }
        using var relaunched = new LiveWindow(screenshots.DisplayName, _data);
        relaunched.WaitFor(WindowRunner.SceneLogPrefix + "MainMenu");
        // Whatever is on disk now comes from the quit, as a closed terminal ends the game.
        File.Delete(Path.Combine(_data, Quorlen.Profile.PlayerProfile.FILE_NAME));
        relaunched.Terminate("HUP");
        Assert.Equal("Ziggy", relaunched.Profile()?.Nickname);
    }

    [Fact]
    public void In_VR_the_gaze_answers_the_consent_question_and_starts_a_match_only_once_it_has_moved_onto_PLAY()
    {
        using var window = new LiveWindow(screenshots.DisplayName, _data, "--vr");
        string match = WindowRunner.SceneLogPrefix + "InGameSingleplayer";
        window.WaitFor(WindowRunner.SceneLogPrefix + "MainMenu");

        // The resting gaze lies on PLAY, under the consent question; then the head turns down and left onto Agree.
        window.NeverWrites(match, TimeSpan.FromSeconds(3));
        window.Turn(-25, 10);
        window.WaitUntil(() => window.Settings().Contains("gdpr=0", StringComparison.Ordinal), "the gaze never agreed to consent");

        // Whatever the closed dialog bared under the still gaze is not pressed; PLAY is, once the head turns back onto it.
        window.NeverWrites(match, TimeSpan.FromSeconds(4));
        window.Turn(25, -10);
        window.WaitFor(match);
        window.Terminate();
    }
}
