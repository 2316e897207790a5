/*
 * Selects the screen edge, top or bottom, for a banner.
 */
namespace Quorlen.Engine.Platform.Ads;

public enum BannerPosition
{
    Top,
    Bottom,
}
