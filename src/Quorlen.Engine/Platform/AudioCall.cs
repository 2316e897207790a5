namespace Quorlen.Engine.Platform;

/// <summary>One play or stop that a <see cref="RecordingAudioDevice"/> was asked for, with the frame it came in.</summary>
public readonly record struct AudioCall(bool IsPlay, string Sound, long Frame);
