/*
 * Holds the state and events of one ad while the provider does the timing. Load only queues a
 * request; the provider's later Update calls back into OnLoaded or RaiseFailedToLoad. Destroy is
 * final, and Load does nothing after it.
 */
namespace Quorlen.Engine.Platform.Ads;

/// <summary>What the house ads of every kind share: their unit id, load state and common events.</summary>
internal abstract class HouseAd(HouseAdProvider provider, string unitId) : IAd
{
    protected HouseAdProvider Provider { get; } = provider;

    public string UnitId { get; } = unitId;

    public bool IsLoaded { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsDestroyed)
        {
            Provider.ScheduleLoad(this);
        }
    }

    public virtual void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Set before Forget, which clears only queued events; Update checks this flag to skip
        // events already taken for delivery.
        IsDestroyed = true;
        IsLoaded = false;
        Provider.Forget(this);
    }

    internal virtual void OnLoaded()
    {
        // Set before the event, so a Loaded handler can show the ad at once.
        IsLoaded = true;
        Loaded?.Invoke();
    }

    internal void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    internal void RaiseOpening() => Opening?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal virtual void RaiseFailedToShow(string message)
    {
    }
}
