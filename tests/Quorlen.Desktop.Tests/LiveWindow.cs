using System.Diagnostics;
using System.Globalization;
using Quorlen.Profile;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// A <c>quorlen</c> window that runs until it is told to stop, used by a person's means: the pointer and the
/// keyboard through xdotool, and the end by SIGTERM as a session's logout sends it.
/// </summary>
public sealed class LiveWindow : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly string _display;
    private readonly string _window;

    public LiveWindow(string display, string dataDirectory, params string[] args)
    {
        _display = display;
        DataDirectory = dataDirectory;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlen.dll"));
        foreach (string arg in (string[])["--data-dir", dataDirectory, .. args])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _window = Xdotool("search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
    }

    public string DataDirectory { get; }

    /// <summary>What the game has written so far, both streams.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>A plain click at window pixels: press and release sent at once, as a touchpad's tap.</summary>
    public void Click(int x, int y) => Xdotool("mousemove", "--window", _window, X(x), X(y), "click", "1");

    /// <summary>Moves the pointer by (dx, dy) pixels in steps of at most 5, as a hand does: with VR's mouse look, the head turns.</summary>
    public void Turn(int dx, int dy)
    {
        int steps = Math.Max(1, Math.Max(Math.Abs(dx), Math.Abs(dy)) / 5);
        for (int i = 0; i < steps; i++)
        {
            int x = (dx * (i + 1) / steps) - (dx * i / steps);
            int y = (dy * (i + 1) / steps) - (dy * i / steps);
            Xdotool("mousemove_relative", "--", X(x), X(y));
            Thread.Sleep(20);
        }
    }

    /// <summary>Types to the focused window (the one under the pointer): a synthetic event sent to a window would be ignored.</summary>
    public void Type(string text) => Xdotool("type", "--delay", "40", text);

    public void Key(string key) => Xdotool("key", key);

    /// <summary>Waits until the game has written <paramref name="text"/> <paramref name="times"/> times; fails the test if it never does.</summary>
    public void WaitFor(string text, int times = 1) => WaitUntil(() => Count(text) >= times, $"the game never wrote '{text}' {times} time(s)", Patience);

    /// <summary>Lets the game run for <paramref name="time"/>, failing the test at once if it writes <paramref name="text"/> meanwhile.</summary>
    public void NeverWrites(string text, TimeSpan time)
    {
        Stopwatch waited = Stopwatch.StartNew();
        while (waited.Elapsed < time)
        {
            Assert.False(Count(text) > 0, $"the game wrote '{text}'\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds; fails the test if it never does.</summary>
    public void WaitUntil(Func<bool> done, string what) => WaitUntil(done, what, Patience);

    /// <summary>Clicks until <paramref name="done"/> holds (a click before the widget is up lands on nothing); fails the test if it never does.</summary>
    public void ClickUntil(int x, int y, Func<bool> done, string what)
    {
        Stopwatch waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < Patience, what + "\n" + Output);
            Click(x, y);
            for (int i = 0; i < 10 && !done(); i++)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The profile on disk now, or none while there is no readable one.</summary>
    public PlayerProfilePOCO? Profile()
    {
        try
        {
            using FileStream file = File.OpenRead(Path.Combine(DataDirectory, PlayerProfile.FILE_NAME));
            return new ProfileSerializer().Deserialize(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            return null;
        }
    }

    public string Settings()
    {
        string path = Path.Combine(DataDirectory, "settings.txt");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Ends the game by a signal (TERM, HUP) and waits for it; fails the test unless it quit cleanly.</summary>
    public void Terminate(string signal = "TERM")
    {
        using (Process kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        Assert.True(_process.WaitForExit(Patience), "the game did not end on SIG" + signal);
        _process.WaitForExit();
        Assert.True(_process.ExitCode == 0, $"the game exited with {_process.ExitCode}:\n{Output}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    private int Count(string text)
    {
        lock (_lines)
        {
            return _lines.Count(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    private void WaitUntil(Func<bool> condition, string failure, TimeSpan patience)
    {
        Stopwatch waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < patience && !_process.HasExited, failure + "\n" + Output);
            Thread.Sleep(50);
        }
    }

    private static string X(int pixels) => pixels.ToString(CultureInfo.InvariantCulture);

    private string Xdotool(params string[] args)
    {
        (int exitCode, string output, string errors) = Tests.Xdotool.Run(_display, args);
        Assert.True(exitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output;
    }
}
