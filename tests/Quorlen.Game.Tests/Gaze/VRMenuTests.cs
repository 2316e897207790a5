/*
 * Launches the game on a temporary data directory with the head-mounted display flag set, then
 * plays it through simulated input and engine steps. One test works through the menu by pointing
 * the head at a widget and stepping until the expected effect shows; the other loads the match
 * scene directly and checks camera, steering and turbo. xUnit builds a new instance per test, so
 * each has its own launch and directory.
 */
using System.Numerics;
using GazeInput;
using Quorlen.Engine.Physics3D;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Game.Tests.Scenes;
using Quorlen.Scenes;

namespace Quorlen.Game.Tests.Gaze;

/// <summary>The whole game launched with a head-mounted display: the menu is driven by looking alone.</summary>
public sealed class VRMenuTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-vr-").FullName;
    private readonly GameLaunch _game;

    public VRMenuTests()
    {
        _game = new GameLaunch(_data);
        // Set before the first Step call here, so none of the three frames stepped below runs
        // without the display.
        _game.Input.HeadMountedDisplayActive = true;
        _game.Step(3);
    }

    public void Dispose()
    {
        // The game goes first, so its directory is still there while it shuts down.
        _game.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_steady_look_at_a_skin_chooses_it_and_one_at_play_starts_a_match()
    {
        Assert.Equal(SceneNames.MainMenu, _game.Scene);
        Assert.NotEqual(_game.Profile.nickname, _game.Require(MainMenuScene.NicknameFieldName).GetComponent<Quorlen.Engine.UI.InputField>()!.Text);

        LookAtUntil(MainMenuScene.SkinsName, () => _game.Shown(MainMenuScene.SkinListName) is not null);
        // SkinItem searches once and throws when it finds nothing, unlike LookAtUntil, so the list
        // gets two more steps first.
        _game.Step(2);
        GameObject third = SkinItem(2);
        LookAtUntil(third, () => _game.Profile.skin == 2);

        LookAtUntil(MainMenuScene.BackName, () => _game.Shown(MainMenuScene.PlayName) is not null);
        LookAtUntil(MainMenuScene.PlayName, () => _game.Scene == SceneNames.InGameSingleplayer);
    }

    [Fact]
    public void In_a_match_the_head_rig_replaces_the_phone_camera_and_steers_the_snake()
    {
        _game.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        _game.Step(30);

        Camera main = Camera.Main(_game.Engine)!;
        Assert.Equal(VRModules.HeadName, main.Name);
        Assert.False(main.Orthographic);
        Assert.Null(_game.Engine.Find("FogMask"));
        // The mouse turns the head to the right; the snake is steered toward where the view meets the world.
        _game.Input.MouseDelta = new Vector2(40f, 0f);
        // The delta is held for all ten steps, then zeroed for one more, so the direction is read
        // after a frame without mouse movement.
        _game.Step(10);
        _game.Input.MouseDelta = Vector2.Zero;
        _game.Step();
        Quorlen.Input.InputManager manager = _game.Engine.FindComponent<Quorlen.Input.InputManager>()!;
        Assert.True(manager.TargetDirection().X > 0f);
        Assert.False(manager.IsTurbo());
        _game.Input.AnyKeyHeld = true;
        _game.Step();
        Assert.True(manager.IsTurbo());
    }

    private GameObject SkinItem(int skin)
    {
        foreach (GameObject obj in _game.Engine.Objects)
        {
            // The property pattern also fails on a null component, so an object of that name
            // without the button is passed over.
            if (obj.Name == MainMenuScene.ShopItemName && !obj.IsDestroyed && obj.GetComponent<Quorlen.UI.SelectSkinButton>() is { skinID: var id } && id == skin)
            {
                return obj;
            }
        }
        throw new InvalidOperationException($"No item for skin {skin}.");
    }

    private void LookAtUntil(string name, Func<bool> done) => LookAtUntil(_game.Require(name), done);

    /// <summary>Turns the head's resting direction toward the widget's box and waits, at most five seconds.</summary>
    private void LookAtUntil(GameObject widget, Func<bool> done)
    {
        // One step first, so the box is read a frame after whatever made the widget appear.
        _game.Step();
        BoxCollider box = widget.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"'{widget.Name}' is no gaze target.");
        Vector3 target = box.Transform.TransformPoint(box.Center);
        SimpleSmoothMouseLook head = _game.Engine.FindComponent<SimpleSmoothMouseLook>()!;
        // The direction is worked out once, from head to box centre with Y up; a widget that moves
        // afterwards is not followed.
        head.targetDirection = SimpleSmoothMouseLook.EulerXY(Rotation.LookRotation(target - head.Transform.Position, Vector3.UnitY));
        Assert.True(_game.World.Driver.StepUntil(done, 300), $"Looking at '{widget.Name}' did nothing.");
    }
}
