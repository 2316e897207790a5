using Quorlen.Engine.Scene;

namespace Quorlen.UI;

/// <summary>Creates the scene's module in its VR or its 2D variant.</summary>
public sealed class GameModuleGenerator : Component
{
    public GameObject moduleVRPrefab = null!;
    public GameObject module2DPrefab = null!;

    // On creation rather than first run, so the module exists before any other component starts.
    protected override void Awake() =>
        Engine.Instantiate(Engine.Input.HeadMountedDisplayActive ? moduleVRPrefab : module2DPrefab);
}
