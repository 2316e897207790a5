/*
 * Plays the whole game headlessly through scripted window devices and checks the scenes, dialogs,
 * settings and input state that result. A test gets a WindowFeed from Launch or AtMainMenu, queues
 * taps, text, clicks or held keys on feed.Devices, and then runs Frame so that the game takes them
 * in. Order matters: what is queued after the last Frame has not reached the game when the
 * assertions run. Feeds of one test share a temporary data directory, so a second launch finds
 * what the first one kept.
 */
using Quorlen.Engine.Platform;
using Quorlen.Engine.UI;
using Quorlen.Input;
using Quorlen.Scenes;
using Quorlen.UI;
using Raylib_cs;

namespace Quorlen.Desktop.Tests;

/// <summary>The game driven through the window's own input path: keys, characters, clicks and the gamepad as raylib reports them.</summary>
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts from an empty directory
    /// and its first launch is a first launch for the game too.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-feed-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// of the feeds that work in this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A launch, run until its main menu and, on a first launch, the consent question over it are up.</summary>
    private WindowFeed Launch()
    {
        var feed = new WindowFeed(_data);
        // Read before any frame runs. Without the "gdpr" key the consent question is still to
        // come, and reaching the main menu alone is not enough to stop the loop.
        bool asks = !feed.Engine.Settings.HasKey("gdpr");
        // The bound of 120 frames keeps a launch that never gets there from hanging the run.
        // Nothing is asserted here, so the caller's own checks have to catch it.
        for (int i = 0; i < 120 && (feed.Scene != SceneNames.MainMenu || (asks && !feed.IsShown(AdPluginsObject.ConsentDialogName))); i++)
        {
            feed.Frame();
        }
        return feed;
    }

    /// <summary>A launch past the consent question, on the main menu.</summary>
    private WindowFeed AtMainMenu()
    {
        WindowFeed feed = Launch();
        // A relaunch on a directory where consent was already given shows no question, and the
        // click is skipped.
        if (feed.IsShown(AdPluginsObject.AgreeName))
        {
            feed.Click(AdPluginsObject.AgreeName);
        }
        Assert.Equal(SceneNames.MainMenu, feed.Scene);
        return feed;
    }

    [Fact]
    public void A_nickname_typed_and_ended_with_Enter_in_one_frame_is_the_players_and_kept_across_a_relaunch()
    {
        // The block disposes of the first feed before the second launches on the same directory,
        // so the nickname read at the end can only come from what was kept there.
        using (WindowFeed feed = AtMainMenu())
        {
            feed.Click(MainMenuScene.NicknameFieldName);
            // Text and Enter are both queued before one Frame. The field has to take the letters
            // first and end the edit second, or the name would be lost or cut short.
            feed.Devices.Type("Ziggy");
            feed.Devices.Tap(KeyboardKey.Enter);
            feed.Frame();

            Assert.Equal("Ziggy", feed.Profile.Nickname);
            Assert.False(feed.Shown(MainMenuScene.NicknameFieldName).GetComponent<InputField>()!.IsEditing);
            Assert.Empty(feed.Log.Errors);
        }
        using WindowFeed again = Launch();
        Assert.Equal("Ziggy", again.Profile.Nickname);
    }

    /// <summary>
    /// Each string is the test's title and also its case label in the switch below. One that
    /// matches no label runs the default branch, the path that leaves a match.
    /// </summary>
    public static TheoryData<string> KeyPaths => new()
    {
        "Escape answers the consent question with Not now",
        "Tab then Enter agrees to consent",
        "Shift+Tab twice then Enter answers the consent question with Not now",
        "Tab is held to the dialog, never reaching the menu behind it",
        "Tab out of the nickname field keeps the name, and Enter on PLAY starts a match",
        "Escape leaves the skin shop",
        "Escape closes the rewarded ad after a skin choice",
        "Escape leaves a match for the menu",
    };

    /// <summary>
    /// The wording of a path picks its start: one containing "consent" or "dialog" begins with the
    /// question still open, any other begins past it on the main menu. Rewording a path can
    /// therefore change what it tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyPaths))]
    public void Keys_work_in_every_menu_and_dialog(string path)
    {
        using WindowFeed feed = path.Contains("consent", StringComparison.Ordinal) || path.Contains("dialog", StringComparison.Ordinal) ? Launch() : AtMainMenu();
        // Gives each key a frame of its own, so the second key acts on the selection the first one
        // left, and then runs one more frame before the assertions.
        void Keys(params KeyboardKey[] keys)
        {
            foreach (KeyboardKey key in keys)
            {
                feed.Devices.Tap(key);
                feed.Frame();
            }
            feed.Frame();
        }
        void ShiftTab()
        {
            // Shift goes down and up again round the Tab, all between two frames.
            feed.Devices.Tap(KeyboardKey.LeftShift, KeyboardKey.Tab);
            feed.Frame();
        }
        switch (path)
        {
            case "Escape answers the consent question with Not now":
                Keys(KeyboardKey.Escape);
                Assert.False(feed.IsShown(AdPluginsObject.ConsentDialogName));
                // Not now stores nothing, whereas agreeing stores "0". The missing key is also
                // what Launch takes as the sign that the question will be asked.
                Assert.False(feed.Engine.Settings.HasKey("gdpr"));
                break;
            case "Tab then Enter agrees to consent":
                Keys(KeyboardKey.Tab, KeyboardKey.Enter);
                Assert.False(feed.IsShown(AdPluginsObject.ConsentDialogName));
                Assert.Equal("0", feed.Engine.Settings.GetString("gdpr"));
                break;
            case "Shift+Tab twice then Enter answers the consent question with Not now":
                ShiftTab();
                ShiftTab();
                Keys(KeyboardKey.Enter);
                Assert.False(feed.IsShown(AdPluginsObject.ConsentDialogName));
                Assert.False(feed.Engine.Settings.HasKey("gdpr"));
                break;
            case "Tab is held to the dialog, never reaching the menu behind it":
                // A selection is required after each Tab as well, since CurrentSelected is used
                // without a null check. The message counts from one, so a leak at i = 0 is
                // reported as Tab 1.
                for (int i = 0; i < 12; i++)
                {
                    Keys(KeyboardKey.Tab);
                    Assert.True(feed.Events.CurrentSelected!.Transform.IsChildOf(feed.Shown(AdPluginsObject.ConsentDialogName).Transform), $"Tab {i + 1} selected {feed.Events.CurrentSelected.Name}");
                }
                break;
            case "Tab out of the nickname field keeps the name, and Enter on PLAY starts a match":
                feed.Click(MainMenuScene.NicknameFieldName);
                feed.Devices.Type("Ada");
                // This one key does two things: it ends the edit, which hands the text to the
                // profile, and it moves the selection on to PLAY.
                Keys(KeyboardKey.Tab);
                Assert.Equal("Ada", feed.Profile.Nickname);
                Assert.Equal(MainMenuScene.PlayName, feed.Events.CurrentSelected?.Name);
                Keys(KeyboardKey.Enter);
                // The new scene is not up at once after the press, so some frames pass before it
                // is checked.
                feed.Frame(3);
                Assert.Equal(SceneNames.InGameSingleplayer, feed.Scene);
                break;
            case "Escape leaves the skin shop":
                feed.Click(MainMenuScene.SkinsName);
                Assert.True(feed.IsShown(MainMenuScene.SkinsPanelName));
                Keys(KeyboardKey.Escape);
                Assert.False(feed.IsShown(MainMenuScene.SkinsPanelName));
                Assert.True(feed.IsShown(MainMenuScene.MainPanelName));
                break;
            case "Escape closes the rewarded ad after a skin choice":
                feed.Click(MainMenuScene.SkinsName);
                // Until the video has loaded, half a second after consent, a choice shows none.
                feed.Frame(60);
                // Takes the first skin button that can be pressed at present. The property pattern
                // also passes over objects that have no Button at all.
                feed.Click(feed.Engine.Objects.First(obj => obj.GetComponent<SelectSkinButton>() is not null && obj.GetComponent<Button>() is { IsInteractive: true }));
                // The paused engine is the sign that the ad is open, and its running again the
                // sign that Escape closed it.
                Assert.True(feed.Engine.IsPaused);
                Keys(KeyboardKey.Escape);
                Assert.False(feed.Engine.IsPaused);
                break;
            // Reached by "Escape leaves a match for the menu", the one path without a label of its
            // own.
            default:
                feed.Click(MainMenuScene.PlayName);
                feed.Frame(3);
                Assert.Equal(SceneNames.InGameSingleplayer, feed.Scene);
                Keys(KeyboardKey.Escape);
                Assert.Equal(SceneNames.MainMenu, feed.Scene);
                break;
        }
        Assert.Empty(feed.Log.Errors);
    }

    /// <summary>
    /// Input that looked only at whether the button is down at each frame would miss such a click,
    /// and the scene would stay the main menu.
    /// </summary>
    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_button()
    {
        using WindowFeed feed = AtMainMenu();

        feed.Click(MainMenuScene.PlayName);
        feed.Frame(3);

        Assert.Equal(SceneNames.InGameSingleplayer, feed.Scene);
    }

    [Fact]
    public void Two_short_clicks_are_a_double_tap()
    {
        using WindowFeed feed = AtMainMenu();
        feed.Click(MainMenuScene.PlayName);
        feed.Frame(3);
        DoubleTapInput taps = feed.Engine.FindComponent<DoubleTapInput>()!;

        var centre = new System.Numerics.Vector2(640f, 360f);
        feed.Devices.Click(centre);
        // One click must not count alone. Two frames then pass before the second click, on the
        // same spot, which must still be near enough in time to pair with the first.
        feed.Frame(2);
        Assert.False(taps.DoubleTapIsHeld());
        feed.Devices.Click(centre);
        feed.Frame();

        Assert.True(taps.DoubleTapIsHeld());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_of_the_frames_keys_still_arrive()
    {
        using WindowFeed feed = AtMainMenu();
        Button tilt = feed.Shown("Scheme2").GetComponent<Button>()!;
        // Added beside the handlers the button already has. Selecting the button directly makes
        // the Enter below press it.
        tilt.Clicked += () => throw new InvalidOperationException("a broken handler");
        feed.Events.SetSelected(tilt.GameObject);

        // Both keys arrive in one frame. Enter sets off the exception, and the Tab behind it must
        // still move the selection from this button to the next one.
        feed.Devices.Tap(KeyboardKey.Enter, KeyboardKey.Tab);
        feed.Frame(3);

        Assert.Contains(feed.Log.Errors, line => line.Contains("a broken handler", StringComparison.Ordinal));
        Assert.Equal(MainMenuScene.AdsOffName, feed.Events.CurrentSelected?.Name);
        Assert.False(feed.Engine.HasQuit);
    }

    [Fact]
    public void The_gamepad_moves_the_selection_presses_with_A_and_goes_back_with_B_in_the_menus_but_steers_and_boosts_in_a_match()
    {
        using WindowFeed feed = AtMainMenu();
        feed.Devices.GamepadConnected = true;
        // Pad buttons and axes are scripted as a state, not as queued events. A press has to last
        // over one frame and its release over another, or the next press would not look like a new
        // one.
        void Pad(Action press, Action release)
        {
            press();
            feed.Frame();
            release();
            feed.Frame();
        }
        // Inside this method the name Button means this function and not the UI component.
        void Button(GamepadButton button) => Pad(() => feed.Devices.PadButtonsDown.Add(button), () => feed.Devices.PadButtonsDown.Remove(button));
        void Stick(float y) => Pad(() => feed.Devices.Axes[GamepadAxis.LeftY] = y, () => feed.Devices.Axes[GamepadAxis.LeftY] = 0f);

        // A positive LeftY moves down the menu. With nothing selected yet, the first step lands on
        // the nickname field.
        Stick(0.9f);
        Assert.Equal(MainMenuScene.NicknameFieldName, feed.Events.CurrentSelected?.Name);
        Button(GamepadButton.LeftFaceDown);
        Button(GamepadButton.LeftFaceDown);
        // Only the end of these steps is checked: after one right and one left the selection must
        // be on the online button, with the skins button one step below it.
        Button(GamepadButton.LeftFaceRight);
        Button(GamepadButton.LeftFaceLeft);
        Assert.Equal(MainMenuScene.PlayOnlineName, feed.Events.CurrentSelected?.Name);
        Stick(0.9f);
        Assert.Equal(MainMenuScene.SkinsName, feed.Events.CurrentSelected?.Name);
        Button(GamepadButton.RightFaceDown);
        Assert.True(feed.IsShown(MainMenuScene.SkinsPanelName));
        Button(GamepadButton.RightFaceRight);
        Assert.True(feed.IsShown(MainMenuScene.MainPanelName));

        feed.Click(MainMenuScene.PlayName);
        feed.Frame(3);
        // In a match the stick in either direction must not act on a menu, which the unchanged
        // scene shows.
        Stick(0.9f);
        Stick(-0.9f);
        // Added without the Button helper, which would release it again before IsTurbo is read.
        feed.Devices.PadButtonsDown.Add(GamepadButton.RightFaceDown);
        feed.Frame(2);
        Assert.Equal(SceneNames.InGameSingleplayer, feed.Scene);
        Assert.True(feed.Engine.FindComponent<InputManager>()!.IsTurbo());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Space_boosts_in_every_control_scheme_for_as_long_as_it_is_held(int scheme)
    {
        using WindowFeed feed = AtMainMenu();
        feed.Click("Scheme" + scheme);
        feed.Click(MainMenuScene.PlayName);
        feed.Frame(3);
        InputManager input = feed.Engine.FindComponent<InputManager>()!;

        // KeysDown holds the key's state and Tap its press. A key that goes down and stays down
        // shows both, so both are scripted.
        feed.Devices.KeysDown.Add(KeyboardKey.Space);
        feed.Devices.Tap(KeyboardKey.Space);
        // Ten frames take the check well past the press itself, so the boost must come from the
        // key being held.
        feed.Frame(10);
        Assert.True(input.IsTurbo());
        feed.Devices.KeysDown.Remove(KeyboardKey.Space);
        feed.Frame();
        Assert.False(input.IsTurbo());
    }

    [Fact]
    public void Key_strokes_keep_their_order_within_a_frame_and_a_modifier_pressed_before_a_key_holds_for_it()
    {
        using WindowFeed feed = AtMainMenu();

        feed.Devices.Tap(KeyboardKey.Tab);
        feed.Devices.Type("ab");
        feed.Devices.Tap(KeyboardKey.Backspace, KeyboardKey.LeftShift, KeyboardKey.Tab, KeyboardKey.KpEnter);
        // Polled directly instead of through Frame, so the strokes can be read as the input layer
        // made them. The two letters merge into one typed stroke, Shift gives none of its own but
        // turns only the later Tab into Previous, and the keypad's Enter is a Submit.
        feed.Input.Poll();

        Assert.Equal(
            [new KeyStroke(MenuKey.Next), KeyStroke.Typed("ab"), new KeyStroke(MenuKey.Backspace), new KeyStroke(MenuKey.Previous), new KeyStroke(MenuKey.Submit)],
            feed.Input.KeyStrokes);
    }

    [Fact]
    public void The_pointer_is_held_while_the_game_asks_let_go_on_Escape_or_focus_loss_and_taken_back_by_a_click()
    {
        using WindowFeed feed = AtMainMenu();
        ScriptedWindowDevices devices = feed.Devices;

        // This is the game's request. What the window really does is PointerCaptured, which
        // follows on the next frame.
        feed.Input.SetPointerCapture(true);
        feed.Frame();
        Assert.True(devices.PointerCaptured);
        devices.Tap(KeyboardKey.Escape);
        feed.Frame();
        Assert.False(devices.PointerCaptured);
        // The request still stands after Escape, so a click is enough to take the pointer back.
        devices.Click(new System.Numerics.Vector2(5f, 5f));
        feed.Frame();
        Assert.True(devices.PointerCaptured);
        devices.IsFocused = false;
        feed.Frame();
        Assert.False(devices.PointerCaptured);
        // Regaining focus does not capture the pointer by itself; that is left to a click.
        devices.IsFocused = true;
        feed.Frame();
        Assert.False(devices.PointerCaptured);
        // With the request withdrawn, the same click that captured the pointer before must leave
        // it free.
        feed.Input.SetPointerCapture(false);
        devices.Click(new System.Numerics.Vector2(5f, 5f));
        feed.Frame();
        Assert.False(devices.PointerCaptured);
    }

    [Theory]
    [InlineData(KeyboardKey.X, true)]
    [InlineData(KeyboardKey.Enter, true)]
    [InlineData(KeyboardKey.M, false)]
    [InlineData(KeyboardKey.R, false)]
    [InlineData(KeyboardKey.Escape, false)]
    public void A_key_tapped_or_held_counts_as_any_key_but_mute_recentre_and_back_do_not(KeyboardKey key, bool counts)
    {
        using WindowFeed feed = AtMainMenu();

        // The tap is over before the frame begins, yet it has to count for that frame.
        feed.Devices.Tap(key);
        feed.Frame();
        Assert.Equal(counts, feed.Input.AnyKeyHeld);

        feed.Devices.Tap(key);
        feed.Devices.KeysDown.Add(key);
        // The first frame uses up the tap, so after the second one only the held state in KeysDown
        // can make the key count.
        feed.Frame();
        feed.Frame();
        Assert.Equal(counts, feed.Input.AnyKeyHeld);
    }
}
