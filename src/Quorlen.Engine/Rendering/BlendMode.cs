namespace Quorlen.Engine.Rendering;

/// <summary>How a material's fragments combine with what is already on the screen.</summary>
public enum BlendMode
{
    /// <summary>Covers by the fragment's alpha.</summary>
    Alpha,

    /// <summary>Adds the colour, weighed by alpha: light that brightens what lies under it and never darkens it.</summary>
    Additive,
}
