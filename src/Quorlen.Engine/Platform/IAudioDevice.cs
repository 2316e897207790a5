namespace Quorlen.Engine.Platform;

/// <summary>The machine's sound output: sounds made from samples in memory, played, stopped, and one master volume.</summary>
/// <remarks>
/// A device that has no real output (no sound card, a headless run) still takes every call and hands out
/// handles, so the game never asks whether it can be heard.
/// </remarks>
public interface IAudioDevice
{
    /// <summary>Whether what is played can be heard at all; false for a silent stand-in or a machine without an output.</summary>
    bool IsReady { get; }

    /// <summary>Master volume from 0 (silent) to 1 (full), over every sound.</summary>
    float Volume { get; set; }

    /// <summary>Makes a mono sound of <paramref name="samples"/> (each from −1 to 1) at <paramref name="sampleRate"/> a second; returns its handle.</summary>
    /// <remarks><paramref name="name"/> is for logs and tests; the samples are copied.</remarks>
    int LoadSound(string name, ReadOnlySpan<float> samples, int sampleRate);

    /// <summary>Plays a loaded sound from its start; one already playing starts over.</summary>
    void Play(int sound);

    /// <summary>Stops a sound at once; nothing happens to one that is not playing.</summary>
    void Stop(int sound);
}
