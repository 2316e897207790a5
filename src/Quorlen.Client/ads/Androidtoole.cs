using System.Diagnostics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Ads;

/// <summary>Hands the ad ids set on it to the bridge, opens the privacy page and closes the error panel.</summary>
public sealed class Androidtoole : Component
{
    public string AppId = "";
    public string RewardUnitId = "";
    public string InterstitialUnitId = "";
    public GameObject rewarderrorepanel0 = null!;

    /// <summary>The privacy page; only an http or https address is ever opened.</summary>
    public string privacyPolicyUrl = AdSettings.Defaults.PrivacyPolicyUrl;

    /// <summary>Starts the browser process; tests set their own so that no browser opens.</summary>
    public Action<ProcessStartInfo>? BrowserStart { get; set; }

    // At creation, so the ids are in place when the bridge first runs.
    protected override void Awake()
    {
        // A copy from a reloaded scene is going away; its panel must not replace the one that stays.
        if (GetComponent<AdBridge>() is { IsSurplusCopy: true })
        {
            return;
        }
        AdValues values = AdValues.Of(Engine);
        values.AppId = AppId;
        values.RewardUnitId = RewardUnitId;
        values.InterstitialUnitId = InterstitialUnitId;
        values.rewarderrorepanel = rewarderrorepanel0;
    }

    public void prvcpls() => WebBrowser.Open(privacyPolicyUrl, Log, BrowserStart);

    public void close() => AdValues.Of(Engine).rewarderrorepanel?.SetActive(false);
}
