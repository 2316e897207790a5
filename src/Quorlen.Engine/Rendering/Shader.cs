namespace Quorlen.Engine.Rendering;

/// <summary>A GLSL 330 program, known by name. A backend that cannot compile it logs why and draws flat.</summary>
public sealed class Shader(string name, string vertexSource, string fragmentSource)
{
    public string Name { get; } = name;

    public string VertexSource { get; } = vertexSource;

    public string FragmentSource { get; } = fragmentSource;
}
