using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Platform;

/// <summary>A silent device that keeps the names of the sounds it was given and every play and stop it was asked for: for tests.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<string> _names = [];

    public bool IsReady => false;

    public float Volume { get; set; } = 1f;

    /// <summary>Every play and stop so far, oldest first.</summary>
    public List<AudioCall> Calls { get; } = [];

    /// <summary>The names of the sounds played so far, oldest first.</summary>
    public IEnumerable<string> Played => Calls.Where(c => c.IsPlay).Select(c => c.Sound);

    public int LoadSound(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        _names.Add(name);
        return _names.Count - 1;
    }

    public void Play(int sound) => Calls.Add(new AudioCall(true, _names[sound], Frame()));

    public void Stop(int sound) => Calls.Add(new AudioCall(false, _names[sound], Frame()));

    private static long Frame() => GameEngine.CurrentOrNone?.Time.FrameCount ?? 0;
}
