using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>Clips what its object's children draw to its layout rectangle; outside it they cannot be pointed at either.</summary>
public sealed class RectMask : Component;
