using Quorlen.Engine.Scene;

namespace Quorlen.Ads;

/// <summary>
/// The values that the bridge and <see cref="Androidtoole"/> share as class-wide values: consent state,
/// app and unit ids, and the error panel.
/// </summary>
/// <remarks>
/// Several engines run side by side in one process (the client and an embedded server, or tests), so
/// these live once per engine, registered with it, instead of in static fields that every engine would share.
/// </remarks>
public sealed class AdValues
{
    /// <summary>The consent state: "1" asks, "0" means agreed.</summary>
    public string gdpr = "1";

    public string? AppId;
    public string? RewardUnitId;
    public string? InterstitialUnitId;

    /// <summary>Nothing sets it; only the banner path, which nothing calls, reads it.</summary>
    public string? BannerUnitId;

    /// <summary>The error panel that <see cref="Androidtoole.close"/> hides.</summary>
    public GameObject? rewarderrorepanel;

    /// <summary>The values of <paramref name="engine"/>, created at first use.</summary>
    public static AdValues Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AdValues? values = engine.GetSingleton<AdValues>();
        if (values is null)
        {
            values = new AdValues();
            engine.SetSingleton(values);
        }
        return values;
    }
}
