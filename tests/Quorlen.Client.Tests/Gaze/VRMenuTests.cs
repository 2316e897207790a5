/*
 * Plays through the game's menus, dialogs, ads and matches by gaze, with some steps taken by key
 * or by loading a scene directly. Each test calls Launch once and then steps frames. TurnHeadTo
 * converts a widget's place into one mouse movement and waits for the head to settle, after which
 * the dwell does the clicking. StepUntil waits for the outcome with a frame limit, so a click that
 * never comes fails the test instead of hanging it.
 */
using System.Numerics;
using GazeInput;
using Quorlen.Ads;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Model;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Gaze;

/// <summary>
/// The whole game launched with a head-mounted display: the mouse turns the head, and the menu and its
/// dialogs are driven by looking alone. The head starts straight ahead, where the menu's PLAY lies.
/// </summary>
public sealed class VRMenuTests : IDisposable
{
    /// <summary>Far more than a dwell takes: ten seconds.</summary>
    private const int LongRest = 600;

    /// <summary>Frames for the smoothed mouse look to come to rest after a turn.</summary>
    private const int SettleFrames = 40;

    /// <summary>
    /// The test framework builds a new instance for each test, so each one gets its own folder and
    /// no stored consent or profile carries over.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-vr-").FullName;
    private GameLaunch? _launch;

    public void Dispose()
    {
        // The game goes first, so that it is no longer using the folder when the folder is
        // deleted.
        _launch?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private GameLaunch Game => _launch ?? throw new InvalidOperationException("Not launched.");

    [Fact]
    public void On_a_first_launch_the_consent_question_hides_the_menu_from_the_gaze_and_is_answered_by_it()
    {
        Launch(consentGiven: false);
        Game.Step(3);
        GameObject dialog = Game.Require(AdPluginsObject.ConsentDialogName);
        Assert.True(dialog.GetComponent<Canvas>()!.WorldSpace);

        // Straight ahead lies PLAY, behind the dialog's message: looked at still, then looked onto afresh.
        Game.Step(LongRest);
        // Leaving and returning gives the gaze the movement that a dwell needs. Without it the
        // next checks would pass merely because a still gaze never clicks, whether or not the
        // dialog covers PLAY.
        TurnHeadTo("Title");
        TurnHeadTo(MainMenuScene.PlayName);
        Assert.Null(Pointer.CurrentInteractible);
        Game.Step(LongRest);
        Assert.Equal(SceneNames.MainMenu, Game.Scene);
        Assert.NotNull(Game.Shown(AdPluginsObject.ConsentDialogName));

        TurnHeadTo(AdPluginsObject.AgreeName);
        // The turn takes 41 frames, about 0.7 s, so the button is hovered by now but the dwell on
        // it is still running.
        Assert.Equal(AdPluginsObject.AgreeName, Pointer.CurrentInteractible?.Name);
        Assert.True(Game.World.Driver.StepUntil(() => Game.Shown(AdPluginsObject.ConsentDialogName) is null, 300));
        Assert.Equal(AdBridge.Agreed, Game.Engine.Settings.GetString(AdBridge.ConsentKey, ""));
        Assert.Equal(SceneNames.MainMenu, Game.Scene);
    }

    [Fact]
    public void A_gaze_resting_on_play_as_the_menu_opens_starts_no_match_until_it_has_moved_off_and_back()
    {
        Launch();
        Game.Step(3);
        Assert.Equal(MainMenuScene.PlayName, Pointer.CurrentInteractible?.Name);

        // PLAY is already the current target, so only the rule about a still gaze keeps these ten
        // seconds from starting a match.
        Game.Step(LongRest);
        Assert.Equal(SceneNames.MainMenu, Game.Scene);
        Image ring = Pointer._imageFill!;
        Assert.Equal(0f, ring.FillAmount);

        // The turn to another widget is what makes PLAY eligible for a dwell again.
        TurnHeadTo("Title");
        TurnHeadTo(MainMenuScene.PlayName);
        // The ring round the gaze dot fills as the dwell runs, before the click.
        Assert.True(Game.World.Driver.StepUntil(() => ring.FillAmount > 0.5f, 300));
        Assert.Equal(SceneNames.MainMenu, Game.Scene);
        Assert.True(Game.World.Driver.StepUntil(() => Game.Scene == SceneNames.InGameSingleplayer, 300));

        // After the death the menu opens again under the resting gaze.
        Game.Step(5);
        // Destroying the player's object brings about the death without playing the match to its
        // end.
        Game.Engine.Destroy(Game.Engine.FindWithTag(Tags.Player)!);
        Assert.True(Game.World.Driver.StepUntil(() => Game.Scene == SceneNames.MainMenu, 120));
        // The head has not been turned towards anything since PLAY was chosen, so this repeats the
        // resting case for a menu that was opened a second time.
        Game.Step(LongRest);
        Assert.Equal(SceneNames.MainMenu, Game.Scene);
    }

    [Fact]
    public void The_rewarded_ad_after_a_skin_chosen_by_gaze_is_closed_by_gaze_while_the_game_is_paused()
    {
        Launch();
        // The rewarded ad has to be loaded before a skin is chosen, since the test then waits for
        // that choice to show it.
        Assert.True(Game.World.Driver.StepUntil(() => AdBridge.Of(Game.Engine)?.rewardedAd is { IsLoaded: true }, 120));

        TurnHeadTo(MainMenuScene.SkinsName);
        Assert.True(Game.World.Driver.StepUntil(() => Game.Shown(MainMenuScene.SkinListName) is not null, 300));
        // Newly opened list entries become gaze targets only in a later frame, so the list gets
        // two frames before the head turns.
        Game.Step(2);
        TurnHeadTo(SkinItem(2));
        Assert.True(Game.World.Driver.StepUntil(() => Game.Engine.Ads.IsShowing, 300));
        Assert.Equal(2, Game.Profile.skin);
        Game.Step(2);

        // The game is paused from here on, so the mouse look and the gaze pointer both have to
        // keep working during a pause for the ad to be closed.
        TurnHeadTo(AdPluginsObject.CloseName);
        Assert.True(Game.Engine.IsPaused);
        Assert.True(Game.World.Driver.StepUntil(() => !Game.Engine.Ads.IsShowing, 300));
        // Closing the ad leads back to the shop that the skin was chosen in, not to the bare menu.
        Assert.NotNull(Game.Shown(MainMenuScene.SkinsPanelName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_recentre_key_turns_the_head_straight_ahead_unless_a_field_takes_the_keys(bool editing)
    {
        Launch();
        Game.Step(3);
        TurnHeadTo("Title");
        if (editing)
        {
            // As Tab would; the field then takes R as its letter.
            Game.Events.SetSelected(Game.Require(MainMenuScene.NicknameFieldName));
        }
        // Read after the turn has settled, so any later change comes from the key and not from
        // leftover smoothing.
        Vector3 turned = Head.Transform.Forward;

        Game.Input.SetKeyStrokes(new KeyStroke(MenuKey.Recentre));
        Game.Step();
        Game.Input.SetKeyStrokes();
        Game.Step();

        Vector3 expected = editing ? turned : Vector3.UnitZ;
        Assert.True(Vector3.Distance(expected, Head.Transform.Forward) < 1e-4f, $"the head looks along {Head.Transform.Forward}, not {expected}");
    }

    [Fact]
    public void Escape_still_answers_the_hung_consent_dialog_and_leaves_the_hung_skin_shop()
    {
        Launch(consentGiven: false);
        Game.Step(3);
        Escape();
        Assert.Null(Game.Shown(AdPluginsObject.ConsentDialogName));
        // Escape closes the question without storing an answer, unlike a click on the agree
        // button.
        Assert.False(Game.Engine.Settings.HasKey(AdBridge.ConsentKey));

        // The shop is opened by keyboard here, through selection and Submit, so this test depends
        // on no dwell.
        Game.Events.SetSelected(Game.Require(MainMenuScene.SkinsName));
        Game.Input.SetKeyStrokes(new KeyStroke(MenuKey.Submit));
        Game.Step();
        Game.Input.SetKeyStrokes();
        Game.Step();
        Assert.NotNull(Game.Shown(MainMenuScene.SkinsPanelName));
        Escape();
        Assert.Null(Game.Shown(MainMenuScene.SkinsPanelName));
    }

    /// <summary>
    /// The stroke lasts one frame and is then cleared, so a single press cannot also close whatever
    /// lies beneath. Two more frames let the result show.
    /// </summary>
    private void Escape()
    {
        Game.Input.SetKeyStrokes(new KeyStroke(MenuKey.Cancel));
        Game.Step();
        Game.Input.SetKeyStrokes();
        Game.Step(2);
    }

    [Fact]
    public void The_mouse_look_holds_the_pointer_while_it_turns_a_head_and_lets_it_go_with_the_head()
    {
        Launch();
        Game.Step(3);
        Assert.True(Game.Input.PointerCaptureWanted);

        Game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        Game.Step(3);
        Assert.True(Game.Input.PointerCaptureWanted);

        // Removing the whole head object, not just the look component, must still release the
        // pointer by the next frame.
        Game.Engine.Destroy(Head.GameObject);
        Game.Step();
        Assert.False(Game.Input.PointerCaptureWanted);
    }

    [Fact]
    public void Without_a_headset_the_pointer_is_never_held()
    {
        Launch(headset: false);
        Game.Step(3);
        Game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        Game.Step(3);

        Assert.False(Game.Input.PointerCaptureWanted);
    }

    [Fact]
    public void In_a_match_the_head_rig_replaces_the_phone_camera_and_steers_the_snake()
    {
        Launch();
        Game.Step(3);
        // The match is loaded directly, as the way there by gaze is covered by the test on PLAY.
        Game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        Game.Step(30);

        Camera main = Camera.Main(Game.Engine)!;
        Assert.Equal(VRModules.HeadName, main.Name);
        Assert.False(main.Orthographic);
        Assert.Null(Game.Engine.Find("FogMask"));
        // The mouse turns the head to the right; the snake is steered toward where the view meets the world.
        Game.Input.MouseDelta = new Vector2(40f, 0f);
        // Ten frames of 40 pixels each add up to a clear turn to the right. The movement is then
        // zeroed so that the head does not keep turning.
        Game.Step(10);
        Game.Input.MouseDelta = Vector2.Zero;
        Game.Step();
        Quorlen.Input.InputManager manager = Game.Engine.FindComponent<Quorlen.Input.InputManager>()!;
        Assert.True(manager.TargetDirection().X > 0f);
        Assert.False(manager.IsTurbo());
        // With a headset any held key serves as the turbo button; the check just before it shows
        // that looking alone does not.
        Game.Input.AnyKeyHeld = true;
        Game.Step();
        Assert.True(manager.IsTurbo());
    }

    [Fact]
    public void An_online_match_that_cannot_connect_is_left_by_a_look_at_the_dialogs_button()
    {
        // Names under .invalid are reserved and never resolve, so the connection fails without
        // reaching a real server.
        Launch(options: new SceneOptions { ServerHost = "no-such-host.invalid" });
        Game.Step(3);
        Game.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        Game.Step();
        GameObject dialog = Game.Require(ConnectionScreens.ConnectionFailedName);
        Assert.True(dialog.GetComponent<Canvas>()!.WorldSpace);

        TurnHeadTo(ConnectionScreens.BackName);
        Assert.True(Game.World.Driver.StepUntil(() => Game.Scene == SceneNames.MainMenu, 300));
    }

    /// <summary>
    /// Prepares a launch but steps no frame. The headset flag and the stored consent are both set
    /// before the caller's first Step, so the menu comes up with them in place.
    /// </summary>
    private void Launch(bool headset = true, bool consentGiven = true, SceneOptions? options = null)
    {
        _launch = new GameLaunch(_data, options: options);
        _launch.Input.HeadMountedDisplayActive = headset;
        if (consentGiven)
        {
            // At an earlier launch: no question covers the menu, and the ads load.
            _launch.Engine.Settings.SetString(AdBridge.ConsentKey, AdBridge.Agreed);
        }
    }

    private VREventSystem Pointer => Game.Engine.FindComponent<VREventSystem>()!;

    /// <summary>
    /// Looked up on each use, because loading a scene can replace the head and a kept reference
    /// would go stale.
    /// </summary>
    private SimpleSmoothMouseLook Head => Game.Engine.FindComponent<SimpleSmoothMouseLook>()!;

    private GameObject SkinItem(int skin)
    {
        foreach (GameObject obj in Game.Engine.Objects)
        {
            // Shop items share one object name, so the skin number on the button tells them apart;
            // destroyed objects are passed over.
            if (obj.Name == MainMenuScene.ShopItemName && !obj.IsDestroyed && obj.GetComponent<SelectSkinButton>() is { skinID: var id } && id == skin)
            {
                return obj;
            }
        }
        throw new InvalidOperationException($"No item for skin {skin}.");
    }

    private void TurnHeadTo(string name) => TurnHeadTo(Game.Require(name));

    /// <summary>Moves the mouse once, by as much as turns the head onto the centre of the widget as drawn, and waits for the head to settle.</summary>
    private void TurnHeadTo(GameObject widget)
    {
        (Vector2 min, Vector2 size) = widget.GetComponent<RectTransform>()!.Rect;
        // The centre is the lower corner plus half the size in canvas units, then placed in the
        // world, where a hung canvas may be moved, turned or scaled.
        Vector3 target = widget.GetComponentInParent<Canvas>()!.CanvasToWorld(min + (size * 0.5f));
        SimpleSmoothMouseLook head = Head;
        // Taken in the space of the head's parent, so the head's present rotation does not enter.
        // Unit length keeps d.Y within the range of Asin; for example, a target equally far right
        // and ahead gives a yaw of 45 degrees and a pitch of 0.
        Vector3 d = Vector3.Normalize(head.Transform.Parent!.InverseTransformPoint(target) - head.Transform.LocalPosition);
        // The mouse look turns by its yaw about the vertical, after its pitch (positive up).
        Vector2 degrees = new Vector2(MathF.Atan2(d.X, d.Z), MathF.Asin(d.Y)) * (180f / MathF.PI);
        Vector2 degreesPerPixel = SimpleSmoothMouseLook.AxisPerPixel * head.sensitivity * head.smoothing;
        // The look accumulates its angles, so only the remaining turn is sent. From a yaw of 10
        // degrees to one of 25, at 0.5 degrees per pixel, that is 30 pixels.
        Game.Input.MouseDelta = (degrees - head._mouseAbsolute) / degreesPerPixel;
        Game.Step();
        Game.Input.MouseDelta = Vector2.Zero;
        Game.Step(SettleFrames);
    }
}
