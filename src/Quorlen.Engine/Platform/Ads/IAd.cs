namespace Quorlen.Engine.Platform.Ads;

/// <summary>One ad of a unit id, loaded with a request and shown once per load.</summary>
/// <remarks>
/// Events are raised on the engine's thread, from the provider's per-frame pump or from a call the
/// game makes (show, close); a load result never arrives inside <see cref="Load"/>.
/// </remarks>
public interface IAd
{
    string UnitId { get; }

    bool IsLoaded { get; }

    bool IsDestroyed { get; }

    /// <summary>Starts loading; the result comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/> in a later frame.</summary>
    void Load(AdRequest request);

    /// <summary>Drops the ad: a pending load is abandoned and no more events come.</summary>
    void Destroy();

    event Action? Loaded;

    /// <summary>Loading failed; the argument is the provider's message.</summary>
    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Closed;
}
