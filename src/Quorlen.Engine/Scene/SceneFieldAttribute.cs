namespace Quorlen.Engine.Scene;

/// <summary>
/// Marks a non-public field as scene data: copied when a template is copied, like every public field.
/// Other non-public fields start from their initial values in each copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
