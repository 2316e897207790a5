using System.Diagnostics;

namespace Quorlen.Server.Tests;

/// <summary>The real quorlen-server executable run to its end, with what it wrote.</summary>
internal sealed record ServerProcess(int ExitCode, string Output, string Error)
{
    /// <summary>Runs it with <paramref name="args"/>; only for runs that end by themselves.</summary>
    public static ServerProcess Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorlen-server.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        // A guard against a server that did start, not a measure.
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail($"quorlen-server {string.Join(' ', args)} did not exit");
        }
        return new ServerProcess(process.ExitCode, output.Result, error.Result);
    }
}
