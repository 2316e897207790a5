using Quorlen.Engine.Scene;
using Quorlen.Local;

namespace Quorlen.Net;

/// <summary>The controller of a networked food item: the server places and removes it.</summary>
public sealed class NetworkFoodController : Component, IController
{
    public Component getControllerComponent() => this;
}
