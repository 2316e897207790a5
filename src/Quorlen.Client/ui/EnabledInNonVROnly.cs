using Quorlen.Engine.Scene;

namespace Quorlen.UI;

/// <summary>Keeps its object only while no head-mounted display is active.</summary>
public sealed class EnabledInNonVROnly : Component
{
    protected override void Start()
    {
        if (Engine.Input.HeadMountedDisplayActive)
        {
            GameObject.SetActive(false);
        }
    }
}
