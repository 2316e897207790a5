/*
 * Checks the two components that keep an object active only with a headset or only without one.
 * Each test sets the headset flag on the scripted input before the first step, because the
 * components read it when they first run, and then looks at ActiveSelf.
 */
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

public sealed class VRSwitchTests : IDisposable
{
    private readonly MenuWorld _menu = new();

    public void Dispose() => _menu.Dispose();

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void Each_switch_keeps_its_object_only_in_its_own_mode(bool vr, bool vrOnlyActive, bool nonVrOnlyActive)
    {
        _menu.Input.HeadMountedDisplayActive = vr;
        GameObject vrOnly = _menu.Engine.CreateObject("VR");
        vrOnly.AddComponent<EnabledInVROnly>();
        GameObject nonVrOnly = _menu.Engine.CreateObject("2D");
        nonVrOnly.AddComponent<EnabledInNonVROnly>();

        _menu.Step();

        Assert.Equal(vrOnlyActive, vrOnly.ActiveSelf);
        Assert.Equal(nonVrOnlyActive, nonVrOnly.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_is_read_at_first_run_only(bool vr)
    {
        _menu.Input.HeadMountedDisplayActive = vr;
        GameObject vrOnly = _menu.Engine.CreateObject("VR");
        vrOnly.AddComponent<EnabledInVROnly>();
        _menu.Step();

        // The mode is flipped after the first run. Three more frames must neither bring back a
        // hidden object nor hide a shown one.
        _menu.Input.HeadMountedDisplayActive = !vr;
        _menu.Step(3);

        Assert.Equal(vr, vrOnly.ActiveSelf);
    }
}
