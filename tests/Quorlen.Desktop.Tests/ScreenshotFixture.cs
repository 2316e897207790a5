using System.Diagnostics;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// Runs the real <c>quorlen</c> executable in a window and returns the picture it saved. Shared by every
/// class in the "Screenshots" collection, so one X display serves them all and the runs take turns.
/// </summary>
public sealed class ScreenshotFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> _display = new(() => new VirtualDisplay());
    private readonly string _directory = Directory.CreateTempSubdirectory("quorlen-shots-").FullName;
    private readonly Dictionary<string, PngPicture> _cached = [];
    private int _taken;

    /// <summary>The arguments of a short single-player match on autopilot, before the screenshot options.</summary>
    public static IReadOnlyList<string> Match(int frames = 90, int seed = 3) =>
        ["--scene", "InGameSingleplayer", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot"];

    /// <summary>Runs quorlen with these arguments plus <c>--screenshot</c> and a fresh <c>--data-dir</c>; fails the test on a non-zero exit.</summary>
    public PngPicture Take(IEnumerable<string> args)
    {
        int n = Interlocked.Increment(ref _taken);
        string shot = Path.Combine(_directory, $"shot{n}.png");
        string data = Path.Combine(_directory, $"data{n}");
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlen.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (string arg in (string[])["--screenshot", shot, "--data-dir", data])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = _display.Value.Name;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"quorlen exited with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
        Assert.True(File.Exists(shot), "no screenshot was saved");
        return PngPicture.Read(shot);
    }

    /// <summary>Like <see cref="Take"/>, but runs the same arguments only once for all the tests that ask.</summary>
    public PngPicture Cached(IEnumerable<string> args)
    {
        string[] list = [.. args];
        string key = string.Join('\n', list);
        lock (_cached)
        {
            if (!_cached.TryGetValue(key, out PngPicture? picture))
            {
                picture = Take(list);
                _cached[key] = picture;
            }
            return picture;
        }
    }

    public void Dispose()
    {
        if (_display.IsValueCreated)
        {
            _display.Value.Dispose();
        }
        Directory.Delete(_directory, recursive: true);
    }
}
