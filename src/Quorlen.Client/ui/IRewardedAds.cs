using Quorlen.Engine.Scene;

namespace Quorlen.UI;

/// <summary>What the menus ask of the ad bridge, which lives on the persistent object named <see cref="ObjectName"/>.</summary>
public interface IRewardedAds
{
    const string ObjectName = "myPlugins";

    void ShowRewardedAd();

    static IRewardedAds? Of(GameEngine engine) => engine.Find(ObjectName)?.GetComponent<IRewardedAds>();
}
