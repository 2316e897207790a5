using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>A scene object that the server owns: it takes each state that an update gives it, and goes when the server says or a complete update leaves it out.</summary>
public abstract class INetworkGameObject : Component
{
    /// <summary>The number of the last update that listed this object, kept by the replication manager.</summary>
    internal int LastListedIn { get; set; }

    /// <summary>The kind of state this object takes; a state of another kind is never given to it.</summary>
    public abstract NetworkObjectStateType StateType { get; }

    /// <summary>Applies entry <paramref name="index"/> of the update's <see cref="WorldUpdate.Objects"/>, of this object's kind.</summary>
    public abstract void Replicate(WorldUpdate update, int index);

    /// <summary>The server no longer holds the object in the player's view.</summary>
    public abstract void Destroy();
}
