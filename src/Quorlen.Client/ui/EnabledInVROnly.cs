using Quorlen.Engine.Scene;

namespace Quorlen.UI;

/// <summary>Keeps its object only while a head-mounted display is active.</summary>
public sealed class EnabledInVROnly : Component
{
    protected override void Start()
    {
        if (!Engine.Input.HeadMountedDisplayActive)
        {
            GameObject.SetActive(false);
        }
    }
}
