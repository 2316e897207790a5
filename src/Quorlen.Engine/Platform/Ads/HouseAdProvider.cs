namespace Quorlen.Engine.Platform.Ads;

/// <summary>
/// A local stand-in for an advertising service: ads "load" after a number of frames and show as a
/// full-screen panel that the UI draws while <see cref="IsShowing"/> and dismisses with <see cref="Close"/>.
/// </summary>
/// <remarks>
/// Load results and show failures are queued and delivered by <see cref="Update"/> in a later frame,
/// never inside the call that caused them, so a handler that asks again at once cannot recurse.
/// Failure can be switched on for tests with <see cref="FailLoading"/> and <see cref="FailShowing"/>.
/// </remarks>
public sealed class HouseAdProvider(Log log) : IAdProvider
{
    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private readonly List<IBannerAd> _banners = [];
    private HouseAd? _showing;

    /// <summary>Frames from a load request to its result; at least one.</summary>
    public int LoadDelayFrames { get; set; } = 30;

    /// <summary>Every load fails with <see cref="FailureMessage"/>.</summary>
    public bool FailLoading { get; set; }

    /// <summary>Every show fails: a rewarded ad reports it, an interstitial stays hidden.</summary>
    public bool FailShowing { get; set; }

    public string FailureMessage { get; set; } = "No fill";

    public string RewardType { get; set; } = "reward";

    public double RewardAmount { get; set; } = 1;

    public bool IsInitialized { get; private set; }

    public string? AppId { get; private set; }

    public bool PauseWhileShowing { get; set; }

    public bool IsShowing => _showing is not null;

    /// <summary>The full-screen ad on show, or none.</summary>
    public IAd? ShowingAd => _showing;

    /// <summary>Banners created and not yet destroyed.</summary>
    public IReadOnlyList<IBannerAd> Banners => _banners;

    /// <summary>How many frames <see cref="Update"/> has pumped.</summary>
    public long Frame { get; private set; }

    /// <summary>Events waiting for a later frame.</summary>
    public int PendingCount => _pending.Count;

    public void Initialize(string appId)
    {
        AppId = appId;
        IsInitialized = true;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new HouseRewardedAd(this, unitId);

    public IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position)
    {
        var banner = new HouseBannerAd(this, unitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public void Update()
    {
        Frame++;
        // Take what is due before delivering, so anything a handler queues waits for another frame.
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].DueFrame <= Frame)
            {
                _due.Add(_pending[i]);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _pending.RemoveAll(p => p.DueFrame <= Frame);
        foreach (Pending item in _due)
        {
            if (!item.Ad.IsDestroyed)
            {
                Deliver(item);
            }
        }
        _due.Clear();
    }

    /// <summary>Dismisses the full-screen ad: a rewarded one grants its reward first, then closed is raised.</summary>
    public void Close()
    {
        if (_showing is not { } ad)
        {
            return;
        }
        _showing = null;
        if (ad is HouseRewardedAd rewarded)
        {
            Raise(() => rewarded.RaiseUserEarnedReward(new AdReward(RewardType, RewardAmount)), ad, "user earned reward");
        }
        Raise(ad.RaiseClosed, ad, "closed");
    }

    /// <summary>The player followed the ad on show out of the game; the UI opens the page.</summary>
    public void LeaveApplication()
    {
        if (_showing is HouseInterstitialAd interstitial)
        {
            Raise(interstitial.RaiseLeavingApplication, interstitial, "leaving application");
        }
    }

    internal void ScheduleLoad(HouseAd ad)
    {
        RemovePending(ad, PendingKind.LoadResult);
        ad.IsLoaded = false;
        _pending.Add(new Pending(ad, Frame + Math.Max(1, LoadDelayFrames), PendingKind.LoadResult, ""));
    }

    internal void ShowFullScreen(HouseAd ad)
    {
        if (ad.IsDestroyed)
        {
            return;
        }
        if (_showing is not null || !ad.IsLoaded || FailShowing)
        {
            string reason = FailShowing ? FailureMessage : _showing is not null ? "Another ad is showing" : "The ad is not loaded";
            _pending.Add(new Pending(ad, Frame + 1, PendingKind.ShowFailure, reason));
            return;
        }
        // One load, one showing: the game loads a new ad afterwards.
        ad.IsLoaded = false;
        _showing = ad;
        Raise(ad.RaiseOpening, ad, "opening");
    }

    internal void Forget(HouseAd ad)
    {
        _pending.RemoveAll(p => p.Ad == ad);
        if (ad is IBannerAd banner)
        {
            _banners.Remove(banner);
        }
        if (_showing == ad)
        {
            _showing = null;
        }
    }

    private void RemovePending(HouseAd ad, PendingKind kind) => _pending.RemoveAll(p => p.Ad == ad && p.Kind == kind);

    private void Deliver(Pending item)
    {
        HouseAd ad = item.Ad;
        if (item.Kind == PendingKind.ShowFailure)
        {
            Raise(() => ad.RaiseFailedToShow(item.Message), ad, "failed to show");
        }
        else if (FailLoading)
        {
            Raise(() => ad.RaiseFailedToLoad(FailureMessage), ad, "failed to load");
        }
        else
        {
            Raise(ad.OnLoaded, ad, "loaded");
        }
    }

    private void Raise(Action raise, HouseAd ad, string what)
    {
        // A faulty handler must not stop the other ads' events of this frame.
        try
        {
            raise();
        }
        catch (Exception e)
        {
            log.Exception(e, $"Ad event '{what}' of '{ad.UnitId}'");
        }
    }

    private enum PendingKind
    {
        LoadResult,
        ShowFailure,
    }

    private readonly record struct Pending(HouseAd Ad, long DueFrame, PendingKind Kind, string Message);
}
