/*
 * Starts the built game as a child process with no display to reach, and checks its exit code, its
 * error text and its empty standard output.
 */
using System.Diagnostics;

namespace Quorlen.Desktop.Tests;

public sealed class WindowWithoutDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_window_is_refused_with_a_message_and_exit_code_2()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quorlen.dll"), "--frames", "1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child inherits the test's environment, so both the X11 and the Wayland variable have
        // to go.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process process = Process.Start(start)!;
        // Started before the errors are awaited, so both pipes drain together and neither can fill
        // and block the child.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("display", errors, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(await output);
    }
}
