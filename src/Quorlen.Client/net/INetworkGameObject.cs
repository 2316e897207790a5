using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>A scene object that the server owns: it takes each state that a snapshot lists for it, and goes when one leaves it out.</summary>
public abstract class INetworkGameObject : Component
{
    /// <summary>The number of the last snapshot that listed this object, kept by the replication manager.</summary>
    internal int LastListedIn { get; set; }

    /// <summary>The kind of state this object reads; a state of another kind is never given to it.</summary>
    public abstract NetworkObjectStateType StateType { get; }

    /// <summary>Applies one object state, read in place from the received datagram.</summary>
    public void Replicate(NetworkObjectState state) => Replicate(WireTable.Of(state));

    /// <summary>The same, for a <c>NetworkObjectState</c> table read straight from its verified datagram, of this object's kind.</summary>
    public abstract void Replicate(WireTable state);

    /// <summary>The server no longer lists the object.</summary>
    public abstract void Destroy();
}
