using System.Globalization;

namespace Quorlen.Desktop;

/// <summary>The command line of the <c>quorlen</c> executable.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: quorlen [--headless --scene NAME --frames N] [--seed S] [--data-dir DIR] [--autopilot]";

    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public int Frames { get; init; } = 600;

    public ulong? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--autopilot" => options with { Autopilot = true },
                "--scene" => options with { Scene = Value(args, ref i) },
                "--data-dir" => options with { DataDirectory = Value(args, ref i) },
                "--frames" => options with { Frames = (int)Number(args, ref i, int.MaxValue) },
                "--seed" => options with { Seed = Number(args, ref i, ulong.MaxValue) },
                _ => throw new ArgumentException($"Unknown option '{arg}'."),
            };
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }

    private static ulong Number(IReadOnlyList<string> args, ref int i, ulong max)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value) && value <= max)
        {
            return value;
        }
        throw new ArgumentException($"{name} takes a whole number from 0 to {max}, not '{text}'.");
    }
}
