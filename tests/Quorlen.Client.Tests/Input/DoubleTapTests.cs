using System.Numerics;
using Quorlen.Engine.Platform;

namespace Quorlen.Client.Tests.Input;

/// <summary>Turbo by double tap, through the manager; frames at 60 per second, so 30 frames are the cooldown.</summary>
public sealed class DoubleTapTests : IDisposable
{
    private readonly InputScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(6, 53, 55)]
    [InlineData(60, 83, 84)]
    public void A_second_tap_after_0_4_s_holds_turbo_until_the_later_of_the_cooldown_and_the_lift(int secondFrames, int lastOn, int firstOff)
    {
        const int SecondDown = 24;
        List<bool> turbo = _scene.Play([.. InputScene.Tap(4), .. InputScene.Idle(20), .. InputScene.Tap(secondFrames), .. InputScene.Idle(60)]);

        Assert.All(turbo[..SecondDown], Assert.False);
        Assert.All(turbo[SecondDown..(lastOn + 1)], Assert.True);
        // The frame at exactly 0.5 s depends on how the frame times add up in floats, so it is left out.
        Assert.All(turbo[firstOff..], Assert.False);
    }

    [Fact]
    public void Taps_0_6_s_apart_with_the_finger_lifted_give_no_turbo()
    {
        List<bool> turbo = _scene.Play([.. InputScene.Tap(4), .. InputScene.Idle(32), .. InputScene.Tap(10), .. InputScene.Idle(10)]);

        Assert.DoesNotContain(true, turbo);
    }

    [Fact]
    public void A_tap_soon_after_a_long_press_gives_no_turbo()
    {
        List<bool> turbo = _scene.Play([.. InputScene.Tap(121), .. InputScene.Idle(11), .. InputScene.Tap(10), .. InputScene.Idle(10)]);

        Assert.DoesNotContain(true, turbo);
    }

    [Fact]
    public void A_second_finger_while_a_long_press_lasts_gives_turbo()
    {
        var held = new Touch(0, TouchPhase.Stationary, new Vector2(100f, 100f));
        List<bool> turbo = _scene.Play([
            .. InputScene.Tap(60).SkipLast(1),
            [held, new Touch(1, TouchPhase.Began, new Vector2(300f, 100f))],
            [held, new Touch(1, TouchPhase.Stationary, new Vector2(300f, 100f))],
        ]);

        Assert.All(turbo[..59], Assert.False);
        Assert.All(turbo[59..], Assert.True);
    }

    [Fact]
    public void Two_fingers_landing_in_one_frame_are_one_tap()
    {
        Touch[] Both(TouchPhase phase) => [new(0, phase, new Vector2(100f, 100f)), new(1, phase, new Vector2(300f, 100f))];
        List<bool> turbo = _scene.Play([
            Both(TouchPhase.Began), Both(TouchPhase.Stationary), Both(TouchPhase.Ended),
            .. InputScene.Idle(9),
            .. InputScene.Tap(3),
        ]);

        // Counted twice, turbo would be on at once; not at all, the later tap would not turn it on.
        Assert.All(turbo[..12], Assert.False);
        Assert.True(turbo[12]);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void An_empty_frame_at_exactly_the_cooldown_keeps_the_count(int emptyFrames, bool turboOnSecondTap)
    {
        // An eighth of a second adds up exactly, so the last empty frame sits on 0.5 s or beyond it.
        _scene.DeltaTime = 0.125f;
        List<bool> turbo = _scene.Play([.. InputScene.Tap(2), .. InputScene.Idle(emptyFrames), .. InputScene.Tap(2)]);

        Assert.Equal(turboOnSecondTap, turbo[2 + emptyFrames]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_scheme_takes_turbo_from_its_double_tap(int code)
    {
        using var scene = new InputScene(code);

        List<bool> turbo = scene.Play([.. InputScene.Tap(3), .. InputScene.Idle(6), .. InputScene.Tap(3)]);

        Assert.Equal([false, false, false, false, false, false, false, false, false, true, true, true], turbo);
    }
}
