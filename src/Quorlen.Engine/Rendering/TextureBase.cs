namespace Quorlen.Engine.Rendering;

/// <summary>Pixels that a backend uploads to the graphics processor whenever <see cref="Version"/> moves on.</summary>
public abstract class TextureBase(string name, int width, int height)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Nearest-texel sampling when set, else bilinear.</summary>
    public bool FilterNearest { get; set; }

    /// <summary>Counts the calls to <see cref="Apply"/>; a backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the written pixels for upload with the next drawing.</summary>
    public virtual void Apply() => Version++;
}
