namespace Quorlen.Content;

/// <summary>The game's sound effects, made from waveforms in code: mono samples from −1 to 1 at <see cref="SampleRate"/>.</summary>
/// <remarks>
/// Every effect starts and ends at silence (a short fade at both ends), so that starting, ending or cutting
/// one never clicks. Noise comes from a generator of its own, never the engine's: a sound must not change
/// the course of a match.
/// </remarks>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The eat blip's pitch at weight 1, in hertz.</summary>
    public const float EatBaseFrequency = 330f;

    /// <summary>Semitones above the base a weight reaches at most: the blip stops rising at a total of about 23.</summary>
    public const int EatTopStep = 36;

    /// <summary>Length of one turbo pulse; the turbo sound repeats it while the snake boosts.</summary>
    public const float TurboPulseSeconds = 0.14f;

    private const float TwoPi = MathF.PI * 2f;
    private const float FadeInSeconds = 0.003f;
    private const float FadeOutSeconds = 0.008f;
    private const float Peak = 0.8f;

    /// <summary>The step of the eat blip's pitch for food of <paramref name="weight"/> in all, eight semitones for each doubling.</summary>
    public static int EatStep(int weight) => weight <= 1 ? 0 : Math.Min(EatTopStep, (int)MathF.Round(8f * MathF.Log2(weight)));

    public static float EatFrequency(int step) => EatBaseFrequency * MathF.Pow(2f, step / 12f);

    /// <summary>
    /// The blip for food eaten in one frame: its pitch rises with the weight eaten in all (<see cref="EatStep"/>);
    /// several items make one slightly longer blip with a fifth above it, rather than a burst of blips.
    /// </summary>
    public static float[] Eat(int step, bool several)
    {
        float f = EatFrequency(Math.Clamp(step, 0, EatTopStep));
        float seconds = several ? 0.11f : 0.075f;
        float[] s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float u = t / seconds;
            // A quick upward glide makes it a blip rather than a beep.
            float phase = TwoPi * f * (t + (0.3f * u * t));
            float v = MathF.Sin(phase) + (0.25f * MathF.Sin(2f * phase));
            if (several)
            {
                v += 0.6f * MathF.Sin(1.5f * phase);
            }
            s[i] = v * MathF.Exp(-4f * u);
        }
        return Finish(s);
    }

    /// <summary>One pulse of the turbo's rumble: a low buzz rising a little, with some air in it.</summary>
    public static float[] TurboPulse()
    {
        float[] s = new float[Samples(TurboPulseSeconds)];
        var noise = new Noise(0x7u);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float u = t / TurboPulseSeconds;
            float phase = TwoPi * ((95f * t) + (40f * u * t));
            float buzz = MathF.Sin(phase) + (0.5f * MathF.Sin(2f * phase)) + (0.33f * MathF.Sin(3f * phase));
            low += 0.15f * (noise.Next() - low);
            s[i] = ((0.7f * buzz) + (1.2f * low)) * MathF.Sin(MathF.PI * u);
        }
        return Finish(s);
    }

    /// <summary>The player's snake dies: a crunch that falls away.</summary>
    public static float[] Death()
    {
        const float seconds = 0.6f;
        float[] s = new float[Samples(seconds)];
        var noise = new Noise(0x2545u);
        float low = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float u = (float)i / s.Length;
            float f = 320f * MathF.Pow(0.2f, u);
            phase += TwoPi * f / SampleRate;
            // A softened square: the sine pushed into clipping.
            float tone = MathF.Tanh(3f * MathF.Sin(phase));
            low += 0.3f * (noise.Next() - low);
            s[i] = ((0.6f * tone) + (low * MathF.Exp(-6f * u))) * MathF.Exp(-2.5f * u);
        }
        return Finish(s);
    }

    /// <summary>Another snake ran into the player's: two bright rising notes.</summary>
    public static float[] Kill() => Notes([880f, 1318.5f], 0.12f, 0.18f, bell: true);

    /// <summary>A menu button is pressed: a short tick.</summary>
    public static float[] Click()
    {
        const float seconds = 0.035f;
        float[] s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(TwoPi * 1600f * t) * MathF.Exp(-90f * t);
        }
        return Finish(s);
    }

    /// <summary>The match is over: three falling notes (G, E, C).</summary>
    public static float[] GameOver() => Notes([392f, 329.6f, 261.6f], 0.22f, 0.5f, bell: false);

    /// <summary>Notes one after another, <paramref name="spacing"/> seconds apart, each ringing for <paramref name="ring"/>.</summary>
    private static float[] Notes(float[] frequencies, float spacing, float ring, bool bell)
    {
        float seconds = (spacing * (frequencies.Length - 1)) + ring;
        float[] s = new float[Samples(seconds)];
        for (int n = 0; n < frequencies.Length; n++)
        {
            int start = Samples(spacing * n);
            int length = Math.Min(Samples(ring), s.Length - start);
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / SampleRate;
                float phase = TwoPi * frequencies[n] * t;
                // A bell's partials, or a triangle's mellow ones.
                float v = bell
                    ? MathF.Sin(phase) + (0.4f * MathF.Sin(2.76f * phase))
                    : MathF.Asin(MathF.Sin(phase)) * (2f / MathF.PI);
                float attack = MathF.Min(1f, t / 0.005f);
                s[start + i] += v * attack * MathF.Exp(-(bell ? 14f : 5f) * t);
            }
        }
        return Finish(s);
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Scales the peak to <see cref="Peak"/> and fades both ends to silence.</summary>
    private static float[] Finish(float[] s)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float gain = peak > 0f ? Peak / peak : 0f;
        int fadeIn = Samples(FadeInSeconds);
        int fadeOut = Samples(FadeOutSeconds);
        for (int i = 0; i < s.Length; i++)
        {
            float edge = MathF.Min(1f, MathF.Min((float)i / fadeIn, (float)(s.Length - 1 - i) / fadeOut));
            s[i] *= gain * edge;
        }
        return s;
    }

    /// <summary>White noise from −1 to 1, the same every time for a seed (xorshift).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
