using System.Diagnostics;

namespace Quorlen.Desktop.Tests;

/// <summary>The X display that screenshot runs open their window on: the session's own, or an Xvfb started for the tests.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (int number = 90; number < 190 && _xvfb is null; number++)
        {
            // A lock file or socket means another X server has (or had) this number.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            Process started;
            try
            {
                started = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Screenshot tests need Xvfb when DISPLAY is not set (apt-get install xvfb).", e);
            }
            started.ErrorDataReceived += static (_, _) => { };
            started.BeginErrorReadLine();
            started.BeginOutputReadLine();
            if (WaitForSocket(started, number))
            {
                _xvfb = started;
                Name = $":{number}";
            }
            else
            {
                Stop(started);
            }
        }
        if (_xvfb is null)
        {
            throw new InvalidOperationException("Xvfb did not start on any display from :90 to :189.");
        }
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Stop(_xvfb);
        }
    }

    /// <summary>Asks Xvfb to end, so that it removes its lock file and socket; forces it only if it will not.</summary>
    private static void Stop(Process xvfb)
    {
        if (!xvfb.HasExited)
        {
            using (Process? term = Process.Start("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term?.WaitForExit();
            }
            if (!xvfb.WaitForExit(10_000))
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }
        }
        xvfb.Dispose();
    }

    private static bool WaitForSocket(Process xvfb, int number)
    {
        // Polled, not timed: the wait only bounds how long a broken Xvfb can hold the run up.
        for (int i = 0; i < 200; i++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return true;
            }
            if (xvfb.HasExited)
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return false;
    }
}
