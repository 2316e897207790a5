using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Ads;

/// <summary>
/// Ends a match once the player's snake is gone: shows the game-over panel and, a fixed number of
/// frames later, an interstitial (unless ads are off or in VR) and the main menu.
/// </summary>
public sealed class ShowAd : Component
{
    /// <summary>Frames between the snake's disappearance and the interstitial; frames, not seconds.</summary>
    public const int CountdownFrames = 60;

    public int showAdCountdown;
    public GameObject panl = null!;
    public bool playerHasSpawned;
    public bool adHasBeenShown;

    protected override void Start() => showAdCountdown = -1;

    protected override void Update()
    {
        GameObject? player = Engine.FindWithTag(Tags.Player);
        // Before the snake has been seen, its absence means it has not spawned yet, not that it died.
        if (!playerHasSpawned && player is not null)
        {
            playerHasSpawned = true;
        }
        if (playerHasSpawned && !adHasBeenShown && player is null)
        {
            showAdCountdown = CountdownFrames;
            adHasBeenShown = true;
            panl.SetActive(true);
        }
        if (showAdCountdown == 0)
        {
            ShowAdvertisement();
            showAdCountdown = -1;
        }
        else if (showAdCountdown > 0)
        {
            showAdCountdown--;
        }
    }

    public void ShowAdvertisement()
    {
        if (!PlayerProfile.Instance!.adsDisabled && !Engine.Input.HeadMountedDisplayActive)
        {
            AdBridge.Of(Engine)?.ShowInterstitial();
        }
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void retry() => Engine.Scenes.LoadScene(SceneNames.MainMenu);

    public void ShowRewardedAd() => AdBridge.Of(Engine)?.ShowRewardedAd();
}
