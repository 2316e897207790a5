/*
 * Checks how the input manager picks a control scheme from the profile's code when a match starts.
 * Each test builds an InputScene with a code, makes its changes to the scene before the first
 * Step, where the choice is made, and then reads the active scheme and which scheme objects are
 * switched on.
 */
using System.Numerics;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Input;

public sealed class ControlSchemeSelectionTests
{
    [Theory]
    [InlineData(null, "follow finger")]
    [InlineData(0, "follow finger")]
    [InlineData(1, "joystick")]
    [InlineData(2, "accelerometer")]
    [InlineData(7, "follow finger")]
    [InlineData(-1, "follow finger")]
    public void The_profile_code_switches_on_its_scheme_and_no_other(int? code, string expected)
    {
        using var scene = new InputScene(code);

        scene.Step();

        Assert.Equal(expected, scene.Manager.activeControlScheme?.GameObject.Name);
        // Compares the on and off flags scheme by scheme, so a second active scheme fails as
        // surely as a missing one.
        Assert.Equal(
            scene.Schemes.Select(s => s.GameObject.Name == expected),
            scene.Schemes.Select(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_code_changed_during_the_match_keeps_the_scheme_it_started_with()
    {
        using var scene = new InputScene(1);
        scene.Step();

        PlayerProfile.Instance!.inputScheme = 2;
        scene.Step(3);

        Assert.Same(scene.Joystick, scene.Manager.activeControlScheme);
        Assert.False(scene.Accelerometer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Schemes_the_scene_left_on_stay_on()
    {
        using var scene = new InputScene(1);
        // Switched on before the choice is made: the manager turns on its own scheme but does not
        // turn the others off.
        scene.FollowFinger.GameObject.SetActive(true);

        scene.Step();

        Assert.True(scene.Joystick.GameObject.ActiveSelf);
        Assert.True(scene.FollowFinger.GameObject.ActiveSelf);
        Assert.Same(scene.Joystick, scene.Manager.activeControlScheme);
    }

    [Fact]
    public void A_scheme_missing_from_the_scene_is_logged_and_leaves_the_values_alone()
    {
        using var scene = new InputScene(2);
        scene.Manager.accelerometerControlScheme = null;
        // A tilt that would give a nonzero direction if the accelerometer were still read.
        scene.Input.Acceleration = new Vector3(0.5f, 0.5f, 0f);

        scene.Step(2);

        // Two frames have run, so a single error means that the failure is not logged again each
        // frame.
        Assert.Single(scene.Log.Errors);
        Assert.Null(scene.Manager.activeControlScheme);
        Assert.Equal(Vector2.Zero, scene.Manager.TargetDirection());
        Assert.All(scene.Schemes, s => Assert.False(s.GameObject.ActiveSelf));
    }
}
