namespace Quorlen.Engine.Platform.Ads;

public enum BannerSize
{
    /// <summary>A fixed strip of the usual banner height.</summary>
    Standard,
    /// <summary>The full width of the screen, its height chosen by the provider.</summary>
    FullWidthAdaptive,
}
