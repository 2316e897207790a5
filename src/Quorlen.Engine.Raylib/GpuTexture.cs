namespace Quorlen.Engine.Raylib;

/// <summary>A texture as uploaded, with the engine texture's version it holds.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;

    /// <summary>The engine texture's version that <see cref="Cores"/> was measured on; none yet while −1.</summary>
    public int CoresVersion = -1;

    /// <summary>Round the picture's centre, the fully opaque and the fully clear discs (see <see cref="TextureCores"/>).</summary>
    public TextureCores Cores;
}
