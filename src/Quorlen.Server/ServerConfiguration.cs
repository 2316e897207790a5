using System.Collections;
using Microsoft.Extensions.Configuration;

namespace Quorlen.Server;

/// <summary>
/// Where the server's settings come from, the last winning: appsettings.json beside the program, then
/// QUORLEN_ environment variables, then the command line. Keys are the options' names without dashes.
/// </summary>
internal static class ServerConfiguration
{
    public const string EnvironmentPrefix = "QUORLEN_";

    public const string FileName = "appsettings.json";

    /// <param name="commandLine">The options given, as <see cref="ServerArguments.Values"/>.</param>
    /// <param name="environment">The process's environment variables; only the prefixed ones are read, so a hosting platform's PORT moves nothing.</param>
    /// <param name="directory">The program's own directory, not the current one, which depends on where it was started from.</param>
    /// <exception cref="InvalidDataException">The file is there but not JSON.</exception>
    public static IConfiguration Build(IReadOnlyDictionary<string, string?> commandLine, IDictionary environment, string directory)
    {
        var prefixed = new Dictionary<string, string?>();
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.Length > EnvironmentPrefix.Length && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // Shells take no dashes in names, so QUORLEN_TICK_RATE stands for tick-rate.
                prefixed[name[EnvironmentPrefix.Length..].Replace('_', '-')] = entry.Value as string;
            }
        }
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(directory), FileName), optional: true, reloadOnChange: false)
            .AddInMemoryCollection(prefixed)
            .AddInMemoryCollection(commandLine)
            .Build();
    }
}
