using System.Reflection;
using Quorlen.Engine.Rendering;

namespace Quorlen.Render;

/// <summary>The GLSL 330 programs that draw snakes, read from the files embedded in this assembly.</summary>
/// <remarks>
/// GLSL has no include: a line <c>//#include NAME</c> in a file is replaced by the embedded file NAME,
/// so both body programs share one copy of the bending code. The turbo glow bends the same strip with the
/// body's vertex stages and a fragment stage of its own.
/// </remarks>
public static class SnakeShaders
{
    public const string Body = "Unlit/SnakeGenShader";
    public const string BodyWithModelMatrix = "Unlit/SnakeGenShaderM";
    public const string Piece = "Unlit/SnakePieceShader";
    public const string Glow = "Unlit/SnakeGlowShader";
    public const string GlowWithModelMatrix = "Unlit/SnakeGlowShaderM";

    private const string ResourcePrefix = "Quorlen.Shaders.";
    private const string IncludeMarker = "//#include ";

    /// <summary>The programs by their names.</summary>
    public static IReadOnlyList<string> Names { get; } = [Body, BodyWithModelMatrix, Piece, Glow, GlowWithModelMatrix];

    public static Shader Create(string name) => name switch
    {
        Body => new Shader(Body, Source("SnakeGenShader.vert.glsl"), Source("SnakeGenShader.frag.glsl")),
        BodyWithModelMatrix => new Shader(BodyWithModelMatrix, Source("SnakeGenShaderM.vert.glsl"), Source("SnakeGenShader.frag.glsl")),
        Piece => new Shader(Piece, Source("SnakePiece.vert.glsl"), Source("SnakePiece.frag.glsl")),
        Glow => new Shader(Glow, Source("SnakeGenShader.vert.glsl"), Source("SnakeGlow.frag.glsl")),
        GlowWithModelMatrix => new Shader(GlowWithModelMatrix, Source("SnakeGenShaderM.vert.glsl"), Source("SnakeGlow.frag.glsl")),
        _ => throw new ArgumentException($"No snake shader is called '{name}'.", nameof(name)),
    };

    /// <summary>An embedded shader file with its includes resolved.</summary>
    public static string Source(string file)
    {
        string text = ReadEmbedded(file);
        int at;
        while ((at = text.IndexOf(IncludeMarker, StringComparison.Ordinal)) >= 0)
        {
            int end = text.IndexOf('\n', at);
            if (end < 0)
            {
                end = text.Length;
            }
            string included = text[(at + IncludeMarker.Length)..end].Trim();
            text = string.Concat(text.AsSpan(0, at), ReadEmbedded(included), text.AsSpan(end));
        }
        return text;
    }

    private static string ReadEmbedded(string file)
    {
        Assembly assembly = typeof(SnakeShaders).Assembly;
        using Stream stream = assembly.GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new FileNotFoundException($"The shader file '{file}' is not embedded in {assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
