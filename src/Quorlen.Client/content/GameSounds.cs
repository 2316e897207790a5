using Quorlen.Engine.Platform;

namespace Quorlen.Content;

/// <summary>Every sound effect of the game, synthesised once and loaded onto a device; the handles to play them by.</summary>
public sealed class GameSounds
{
    public const string TurboName = "turbo";
    public const string DeathName = "death";
    public const string KillName = "kill";
    public const string ClickName = "click";
    public const string GameOverName = "gameover";

    private readonly int[] _eat = new int[2 * (SoundSynth.EatTopStep + 1)];

    /// <summary>Makes every effect now, eat blips of every pitch included, so that a match never synthesises.</summary>
    public GameSounds(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        for (int step = 0; step <= SoundSynth.EatTopStep; step++)
        {
            foreach (bool several in (bool[])[false, true])
            {
                _eat[EatSlot(step, several)] = device.LoadSound(EatName(step, several), SoundSynth.Eat(step, several), SoundSynth.SampleRate);
            }
        }
        Turbo = device.LoadSound(TurboName, SoundSynth.TurboPulse(), SoundSynth.SampleRate);
        Death = device.LoadSound(DeathName, SoundSynth.Death(), SoundSynth.SampleRate);
        Kill = device.LoadSound(KillName, SoundSynth.Kill(), SoundSynth.SampleRate);
        Click = device.LoadSound(ClickName, SoundSynth.Click(), SoundSynth.SampleRate);
        GameOver = device.LoadSound(GameOverName, SoundSynth.GameOver(), SoundSynth.SampleRate);
    }

    /// <summary>One pulse of the turbo sound, repeated while the snake boosts.</summary>
    public int Turbo { get; }

    public int Death { get; }

    public int Kill { get; }

    public int Click { get; }

    public int GameOver { get; }

    /// <summary>The name of the blip for an eat of pitch <paramref name="step"/>: <c>eat8</c>, or <c>eat8+</c> for several items at once.</summary>
    public static string EatName(int step, bool several) => "eat" + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + (several ? "+" : "");

    /// <summary>The blip for <paramref name="items"/> items of <paramref name="weight"/> in all, eaten in one frame.</summary>
    public int Eat(int weight, int items) => _eat[EatSlot(SoundSynth.EatStep(weight), items > 1)];

    private static int EatSlot(int step, bool several) => (2 * step) + (several ? 1 : 0);
}
