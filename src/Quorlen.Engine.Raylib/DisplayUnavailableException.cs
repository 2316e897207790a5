namespace Quorlen.Engine.Raylib;

/// <summary>No window could be opened: no display, or no OpenGL 3.3 on it.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
