using System.CommandLine;

namespace Quorlen.Server;

/// <summary>What the server's and the load tool's command lines ask of an option's value.</summary>
internal static class OptionValues
{
    /// <summary>Refuses another option in the value's place: "--bind --port 3000" is an address left out, not an address called "--port".</summary>
    public static void Required(Option option) =>
        option.Validators.Add(static result =>
        {
            if (result.Tokens.Any(static token => token.Value.StartsWith("--", StringComparison.Ordinal)))
            {
                result.AddError($"{result.Option.Name} needs a value.");
            }
        });
}
