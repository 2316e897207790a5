using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>Draws the object's mesh with a material, in the object's frame, while enabled.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _own;

    /// <summary>The material as the template gave it; copies of the template share it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first use, so changes stay with this object.</summary>
    public Material? Material
    {
        get
        {
            if (_own is null && SharedMaterial is not null)
            {
                _own = new Material(SharedMaterial);
                SharedMaterial = _own;
            }
            return _own;
        }
        set
        {
            _own = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Draw order among renderers; higher draws later.</summary>
    public int SortingOrder { get; set; }
}
