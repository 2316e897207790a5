/*
 * Calls the sound synthesiser directly and checks the sample arrays it returns. Names from Effects
 * pass through Make to the matching call, so one theory holds all the listed sounds to the same
 * limits on length, loudness and silent ends. The eat sound has a further test, which turns
 * weights into steps with EatStep, renders each step and measures it with Pitch.
 */
using Quorlen.Content;

namespace Quorlen.Client.Tests.Content;

public sealed class SoundSynthTests
{
    public static TheoryData<string> Effects => new() { "eat", "eat several", "loudest eat", "turbo", "death", "kill", "click", "gameover" };

    /// <summary>
    /// A name added to Effects needs an arm here too, or its theory case throws.
    /// </summary>
    private static float[] Make(string effect) => effect switch
    {
        "eat" => SoundSynth.Eat(0, several: false),
        "eat several" => SoundSynth.Eat(SoundSynth.EatStep(12), several: true),
        "loudest eat" => SoundSynth.Eat(SoundSynth.EatTopStep, several: true),
        "turbo" => SoundSynth.TurboPulse(),
        "death" => SoundSynth.Death(),
        "kill" => SoundSynth.Kill(),
        "click" => SoundSynth.Click(),
        "gameover" => SoundSynth.GameOver(),
        _ => throw new ArgumentOutOfRangeException(nameof(effect)),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_audible_stays_in_range_and_starts_and_ends_at_silence(string effect)
    {
        float[] s = Make(effect);

        Assert.InRange(s.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 2);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 1f);
        // Silent ends, reached gradually: a sound that starts, ends or is cut never clicks.
        Assert.Equal(0f, s[0], 1e-4f);
        Assert.Equal(0f, s[^1], 1e-4f);
        for (int i = 1; i < 16; i++)
        {
            // The bound widens by 0.05 a sample from either end: 0.05 at i = 1, 0.75 at i = 15.
            // The offset i + 1 mirrors the start, since ^1 is the last sample.
            Assert.InRange(MathF.Abs(s[i]), 0f, 0.05f * i);
            Assert.InRange(MathF.Abs(s[^(i + 1)]), 0f, 0.05f * i);
        }
    }

    [Fact]
    public void The_eat_blip_rises_with_the_weight_eaten_up_to_its_top_and_several_items_make_one_longer_blip()
    {
        int[] weights = [1, 2, 3, 4, 5, 6, 7, 8, 12, 16];
        int[] steps = [.. weights.Select(SoundSynth.EatStep)];
        double[] pitches = [.. steps.Select(step => Pitch(SoundSynth.Eat(step, several: false)))];

        for (int i = 1; i < weights.Length; i++)
        {
            Assert.True(steps[i] > steps[i - 1], $"weight {weights[i]} is no higher than {weights[i - 1]}");
            Assert.True(pitches[i] > pitches[i - 1] * 1.02, $"weight {weights[i]} sounds at {pitches[i]:F0} Hz, weight {weights[i - 1]} at {pitches[i - 1]:F0} Hz");
        }
        Assert.Equal(SoundSynth.EatBaseFrequency, pitches[0], SoundSynth.EatBaseFrequency * 0.15);
        Assert.Equal(SoundSynth.EatTopStep, SoundSynth.EatStep(1000));

        float[] one = SoundSynth.Eat(steps[3], several: false);
        float[] several = SoundSynth.Eat(steps[3], several: true);
        Assert.True(several.Length > one.Length);
        // The longer blip must differ within the shared length as well, not just carry on where
        // the single one ends.
        Assert.NotEqual(one, several[..one.Length]);
    }

    /// <summary>Hertz from the upward zero crossings over the first half, where the blip is loudest.</summary>
    private static double Pitch(float[] s)
    {
        int half = s.Length / 2;
        int crossings = 0;
        for (int i = 1; i < half; i++)
        {
            crossings += s[i - 1] < 0f && s[i] >= 0f ? 1 : 0;
        }
        // Ten crossings in a half that lasts a fiftieth of a second give 500 Hz, and eleven give
        // 550, so short sounds are measured coarsely.
        return crossings * (double)SoundSynth.SampleRate / half;
    }
}
