namespace Quorlen.Engine.Platform;

/// <summary>Takes every call and plays nothing: the engine's device until a backend sets a real one.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int _loaded;

    public bool IsReady => false;

    public float Volume { get; set; } = 1f;

    public int LoadSound(string name, ReadOnlySpan<float> samples, int sampleRate) => _loaded++;

    public void Play(int sound)
    {
    }

    public void Stop(int sound)
    {
    }
}
