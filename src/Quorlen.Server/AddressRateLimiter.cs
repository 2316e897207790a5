using System.Net;

namespace Quorlen.Server;

/// <summary>
/// Token buckets per sending address, one for hellos and one for all datagrams, refilled by room ticks so
/// that a room stepped by hand limits exactly as a running one does.
/// </summary>
/// <remarks>
/// The datagram allowance grows with the players an address already has, so that several players behind
/// one router are not starved, while an address without players gets only a trickle.
/// </remarks>
internal sealed class AddressRateLimiter(float tickRate, float hellosPerSecond, float datagramsPerSecond)
{
    private const int MaxAddresses = 65536;
    private const float BurstSeconds = 2f;

    private readonly Dictionary<IPAddress, Bucket> _buckets = [];

    public int TrackedAddresses => _buckets.Count;

    /// <summary>Takes one datagram token; false when the address has spent its allowance.</summary>
    public bool TryTakeDatagram(IPAddress address, int playersAtAddress, uint tick)
    {
        Bucket? bucket = Refill(address, playersAtAddress, tick);
        if (bucket is null || bucket.Datagrams < 1f)
        {
            return false;
        }
        bucket.Datagrams -= 1f;
        return true;
    }

    /// <summary>Takes one hello token (after the datagram's own); false when the address has sent too many hellos.</summary>
    public bool TryTakeHello(IPAddress address)
    {
        if (!_buckets.TryGetValue(address, out Bucket? bucket) || bucket.Hellos < 1f)
        {
            return false;
        }
        bucket.Hellos -= 1f;
        return true;
    }

    private Bucket? Refill(IPAddress address, int playersAtAddress, uint tick)
    {
        float datagramRate = datagramsPerSecond * (1 + playersAtAddress);
        if (!_buckets.TryGetValue(address, out Bucket? bucket))
        {
            if (_buckets.Count >= MaxAddresses)
            {
                return null;
            }
            bucket = new Bucket { Hellos = hellosPerSecond * BurstSeconds, Datagrams = datagramRate * BurstSeconds, LastTick = tick };
            _buckets[address] = bucket;
            return bucket;
        }
        float elapsed = (tick - bucket.LastTick) / tickRate;
        bucket.LastTick = tick;
        bucket.Hellos = MathF.Min(hellosPerSecond * BurstSeconds, bucket.Hellos + (elapsed * hellosPerSecond));
        bucket.Datagrams = MathF.Min(datagramRate * BurstSeconds, bucket.Datagrams + (elapsed * datagramRate));
        return bucket;
    }

    /// <summary>Forgets addresses idle long enough for their buckets to be full again.</summary>
    public void Purge(uint tick)
    {
        uint idle = (uint)(tickRate * BurstSeconds * 2f);
        List<IPAddress>? stale = null;
        foreach ((IPAddress address, Bucket bucket) in _buckets)
        {
            if (tick - bucket.LastTick > idle)
            {
                (stale ??= []).Add(address);
            }
        }
        if (stale is not null)
        {
            foreach (IPAddress address in stale)
            {
                _buckets.Remove(address);
            }
        }
    }

    private sealed class Bucket
    {
        public float Hellos;
        public float Datagrams;
        public uint LastTick;
    }
}
