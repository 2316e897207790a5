namespace Quorlen.Server;

/// <summary>What the command line asked for: the text of --help or --version, or the options given, keyed as configuration keys.</summary>
internal sealed record ServerArguments(string? Info, IReadOnlyDictionary<string, string?> Values);
