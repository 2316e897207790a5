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

    /// <summary>The game's executable, and the test program that is the game with the check scenes beside its own.</summary>
    public const string Game = "quorlen.dll";
    public const string Checks = "quorlen-checks.dll";

    /// <summary>The X display the windows open on, for a test that drives its pointer.</summary>
    public string DisplayName => _display.Value.Name;

    /// <summary>The arguments of a short single-player match on autopilot, before the screenshot options.</summary>
    public static IReadOnlyList<string> Match(int frames = 90, int seed = 3) =>
        ["--scene", "InGameSingleplayer", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot"];

    /// <summary>Runs quorlen with these arguments plus <c>--screenshot</c> and a fresh <c>--data-dir</c>; fails the test on a non-zero exit.</summary>
    public PngPicture Take(IEnumerable<string> args, string program = Game) => Start(args, program: program).Finish()[0];

    /// <summary>
    /// Starts quorlen like <see cref="Take"/> without waiting for it, saving the last <paramref name="pictures"/>
    /// frames; <paramref name="prepareData"/> may first put files into the fresh data directory.
    /// </summary>
    public WindowRun Start(IEnumerable<string> args, int pictures = 1, Action<string>? prepareData = null, string program = Game)
    {
        int n = Interlocked.Increment(ref _taken);
        string shot = Path.Combine(_directory, $"shot{n}.png");
        string data = Path.Combine(_directory, $"data{n}");
        Directory.CreateDirectory(data);
        prepareData?.Invoke(data);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        string count = pictures.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string arg in (string[])["--screenshot", shot, "--screenshot-frames", count, "--data-dir", data])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = _display.Value.Name;
        return new WindowRun(Process.Start(start)!, shot, pictures);
    }

    /// <summary>Like <see cref="Take"/>, but runs the same arguments only once for all the tests that ask.</summary>
    public PngPicture Cached(IEnumerable<string> args, string program = Game)
    {
        string[] list = [.. args];
        string key = program + '\n' + string.Join('\n', list);
        lock (_cached)
        {
            if (!_cached.TryGetValue(key, out PngPicture? picture))
            {
                picture = Take(list, program);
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

/// <summary>A quorlen window started by the fixture.</summary>
public sealed class WindowRun(Process process, string shot, int pictures)
{
    private readonly Task<string> _output = process.StandardOutput.ReadToEndAsync();
    private readonly Task<string> _errors = process.StandardError.ReadToEndAsync();

    public bool HasExited => process.HasExited;

    /// <summary>What the run printed, once it has finished.</summary>
    public string Output => _output.Result;

    /// <summary>Waits for the exit, fails the test on a non-zero one, and reads the pictures, the oldest first.</summary>
    public PngPicture[] Finish()
    {
        using (process)
        {
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("quorlen did not finish within two minutes");
            }
            Assert.True(process.ExitCode == 0, $"quorlen exited with {process.ExitCode}:\n{_output.Result}\n{_errors.Result}");
        }
        return [.. Enumerable.Range(1, pictures).Select(i => pictures == 1 ? shot : Path.ChangeExtension(shot, null) + $"-{i}.png").Select(ReadPicture)];
    }

    private static PngPicture ReadPicture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot was saved as {path}");
        return PngPicture.Read(path);
    }
}
