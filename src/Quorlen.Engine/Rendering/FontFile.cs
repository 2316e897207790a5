namespace Quorlen.Engine.Rendering;

/// <summary>A TrueType font's file, for the backend to draw labels with.</summary>
public sealed class FontFile(string name, byte[] data)
{
    /// <summary>The resource name under which labels find the font unless they name another.</summary>
    public const string DefaultName = "UIFont";

    public string Name { get; } = name;

    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));
}
