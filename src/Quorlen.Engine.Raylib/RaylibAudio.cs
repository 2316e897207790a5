using Quorlen.Engine.Platform;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>The machine's sound output through raylib; silent, and saying so once, where there is none.</summary>
/// <remarks>
/// raylib's audio fails softly: without a device (a CI machine, a bare X server) it only reports that it is
/// not ready. Then every call here does nothing, so the game need not know.
/// </remarks>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>The one line a run without an audio device logs (debug).</summary>
    public const string NoDeviceMessage = "No audio device: the game plays without sound.";

    private readonly List<Sound> _sounds = [];
    private float _volume = 1f;

    private RaylibAudio(bool ready) => IsReady = ready;

    public bool IsReady { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsReady)
            {
                R.SetMasterVolume(_volume);
            }
        }
    }

    /// <summary>Opens the default output device; a device that is not ready gives a silent one and a debug line.</summary>
    public static RaylibAudio Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        AlsaMessages.Silence();
        // A missing device is expected (CI, a bare X server) and said below in one line, not as raylib's warning.
        R.SetTraceLogLevel(TraceLogLevel.Error);
        R.InitAudioDevice();
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        if (R.IsAudioDeviceReady())
        {
            return new RaylibAudio(true);
        }
        log.Debug(NoDeviceMessage);
        return new RaylibAudio(false);
    }

    public int LoadSound(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (!IsReady || samples.IsEmpty)
        {
            _sounds.Add(default);
            return _sounds.Count - 1;
        }
        fixed (float* data = samples)
        {
            // raylib copies the wave into the sound, converting it to the device's format; 32 bits means float.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = 1, Data = data };
            _sounds.Add(R.LoadSoundFromWave(wave));
        }
        return _sounds.Count - 1;
    }

    public void Play(int sound)
    {
        if (Loaded(sound) is { } s)
        {
            R.PlaySound(s);
        }
    }

    public void Stop(int sound)
    {
        if (Loaded(sound) is { } s)
        {
            R.StopSound(s);
        }
    }

    /// <summary>Frees every sound and closes the device; the window calls it after the engine has quit.</summary>
    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }
        foreach (Sound s in _sounds)
        {
            if (s.FrameCount > 0)
            {
                R.UnloadSound(s);
            }
        }
        _sounds.Clear();
        R.CloseAudioDevice();
        IsReady = false;
    }

    private Sound? Loaded(int sound) => IsReady && sound >= 0 && sound < _sounds.Count && _sounds[sound].FrameCount > 0 ? _sounds[sound] : null;
}
