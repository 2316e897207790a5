/*
 * Checks what direction the manager reports for the joystick, follow-the-finger and accelerometer
 * schemes when no head-mounted display is switched on. Each test builds its own scene with a
 * profile code that selects the scheme, scripts touches, pointer or acceleration, steps, and reads
 * TargetDirection. Input has to be set before the step that should see it. The joystick carries
 * state between frames, so its tests play a sequence, while the other two need a single frame.
 */
using System.Numerics;
using Quorlen.Engine.Platform;

namespace Quorlen.Client.Tests.Input;

public sealed class TouchSchemeTests
{
    /// <summary>
    /// Profile code that selects the joystick; the tests below pass 0 for follow-the-finger and 2
    /// for the accelerometer.
    /// </summary>
    private const int Joystick = 1;

    [Fact]
    public void The_joystick_steers_by_the_offset_from_where_the_finger_came_down()
    {
        using var scene = new InputScene(Joystick);

        scene.Step();
        Assert.Equal(new Vector2(0f, 1f), scene.Manager.TargetDirection());

        scene.Input.SetTouches(new Touch(0, TouchPhase.Began, new Vector2(500f, 300f)));
        scene.Step();
        // The landing point becomes the origin, so the offset is zero and replaces the (0, 1)
        // reported before any touch.
        Assert.Equal(Vector2.Zero, scene.Manager.TargetDirection());

        scene.Input.SetTouches(new Touch(0, TouchPhase.Moved, new Vector2(560f, 380f)));
        scene.Step();
        Assert.Equal(new Vector2(60f, 80f), scene.Manager.TargetDirection());
    }

    /// <summary>
    /// No touch, a lifted one and a cancelled one keep the last offset, even at a new position. A
    /// stationary touch still counts: (570, 390) - (500, 300) = (70, 90). A new landing moves the
    /// origin and gives zero.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0f, false, 60f, 80f)]
    [InlineData(TouchPhase.Ended, 600f, 420f, false, 60f, 80f)]
    [InlineData(TouchPhase.Canceled, 600f, 420f, false, 60f, 80f)]
    [InlineData(TouchPhase.Stationary, 570f, 390f, false, 70f, 90f)]
    [InlineData(TouchPhase.Moved, 560f, 380f, true, 60f, 80f)]
    [InlineData(TouchPhase.Began, 100f, 100f, false, 0f, 0f)]
    public void After_steering_to_60_80_the_joystick_goes_by_the_first_touch_alone(
        TouchPhase? phase, float x, float y, bool secondFingerLands, float expectedX, float expectedY)
    {
        using var scene = new InputScene(Joystick);
        scene.Input.SetTouches(new Touch(0, TouchPhase.Began, new Vector2(500f, 300f)));
        scene.Step();
        scene.Input.SetTouches(new Touch(0, TouchPhase.Moved, new Vector2(560f, 380f)));
        scene.Step();

        List<Touch> touches = [];
        if (phase is { } p)
        {
            touches.Add(new Touch(0, p, new Vector2(x, y)));
        }
        if (secondFingerLands)
        {
            touches.Add(new Touch(1, TouchPhase.Began, new Vector2(100f, 100f)));
        }
        scene.Input.SetTouches([.. touches]);
        scene.Step(2);

        Assert.Equal(new Vector2(expectedX, expectedY), scene.Manager.TargetDirection());
    }

    /// <summary>
    /// The odd-sized screen shows that the centre is not rounded: 1921 / 2 = 960.5, so a pointer at
    /// 960 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960f, 540f, 0f, 0f)]
    [InlineData(1920, 1080, 0f, 0f, -960f, -540f)]
    [InlineData(1280, 720, 700f, 400f, 60f, 40f)]
    [InlineData(1921, 1081, 960f, 540f, -0.5f, -0.5f)]
    public void Follow_the_finger_steers_from_the_screen_centre_to_the_pointer(
        int width, int height, float pointerX, float pointerY, float expectedX, float expectedY)
    {
        using var scene = new InputScene(0);
        scene.Input.ScreenWidth = width;
        scene.Input.ScreenHeight = height;
        scene.Input.PointerPosition = new Vector2(pointerX, pointerY);

        scene.Step();

        Assert.Equal(new Vector2(expectedX, expectedY), scene.Manager.TargetDirection());
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.3f, 0.2f, -0.9f)]
    [InlineData(-0.01f, 0.02f, -1f)]
    public void The_accelerometer_passes_x_and_y_through(float x, float y, float z)
    {
        using var scene = new InputScene(2);
        scene.Input.Acceleration = new Vector3(x, y, z);

        scene.Step();

        Assert.Equal(new Vector2(x, y), scene.Manager.TargetDirection());
    }
}
