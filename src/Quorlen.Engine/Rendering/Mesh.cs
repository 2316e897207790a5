using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>Triangles over vertex positions, with a bounding box that the owner sets (it need not follow the vertices).</summary>
public sealed class Mesh(string name)
{
    public string Name { get; } = name;

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>In the object's own frame; drawing skips an object whose box lies outside the view.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>
    /// How many triangles, from the first, are drawn: the owner may leave out those that it knows draw
    /// nothing. Changing it uploads nothing.
    /// </summary>
    public int DrawnTriangleCount { get; set; } = int.MaxValue;

    /// <summary>Moves on when vertices or triangles change, so a backend uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
