namespace Quorlen.Engine.Raylib;

/// <summary>A mesh as uploaded: vertex array, its buffers, and the engine mesh's version it holds.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public uint Ebo;
    public int IndexCount;
    public int Version;
}
