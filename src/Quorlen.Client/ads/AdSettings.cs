using Quorlen.Engine.Platform;

namespace Quorlen.Ads;

/// <summary>The advertising ids and addresses, read from the key-value settings store; house values where none is set.</summary>
public sealed record AdSettings(string AppId, string InterstitialUnitId, string RewardedUnitId, string TestDevice, string PrivacyPolicyUrl)
{
    public const string AppIdKey = "ads.appId";
    public const string InterstitialUnitIdKey = "ads.interstitialUnitId";
    public const string RewardedUnitIdKey = "ads.rewardedUnitId";
    public const string TestDeviceKey = "ads.testDevice";
    public const string PrivacyPolicyUrlKey = "ads.privacyPolicyUrl";

    /// <summary>What the house-ad provider is used with when the store names nothing else.</summary>
    public static readonly AdSettings Defaults = new(
        "quorlen-house-app",
        "quorlen-house-interstitial",
        "quorlen-house-rewarded",
        "quorlen-test-device",
        "https://quorlen.example/privacy");

    public static AdSettings Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return new AdSettings(
            Value(store, AppIdKey, Defaults.AppId),
            Value(store, InterstitialUnitIdKey, Defaults.InterstitialUnitId),
            Value(store, RewardedUnitIdKey, Defaults.RewardedUnitId),
            Value(store, TestDeviceKey, Defaults.TestDevice),
            Value(store, PrivacyPolicyUrlKey, Defaults.PrivacyPolicyUrl));
    }

    // A blank value is a cleared setting, not an id: the provider would reject an empty unit.
    private static string Value(SettingsStore store, string key, string fallback)
    {
        string value = store.GetString(key, fallback);
        return string.IsNullOrWhiteSpace(value) ? fallback : value;
    }
}
