using System.Numerics;

namespace Quorlen.Engine.Platform;

/// <summary>One finger on the screen in this frame; positions in pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);
