using System.Diagnostics;

namespace Quorlen.Desktop.Tests;

/// <summary>Runs xdotool on a display: the pointer and keyboard of a person, through the X server.</summary>
public static class Xdotool
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Runs it to its end; its exit code and what it printed.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("These tests drive the window with xdotool (apt-get install xdotool).", e);
        }
        using (process)
        {
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(Patience), $"xdotool {string.Join(' ', args)} did not finish");
            return (process.ExitCode, output.Result.Trim(), errors.Result.Trim());
        }
    }
}
