namespace Quorlen.Engine.Raylib;

/// <summary>A texture as uploaded, with the engine texture's version it holds.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;
}
