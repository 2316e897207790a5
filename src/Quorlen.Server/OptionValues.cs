using System.CommandLine;

namespace Quorlen.Server;

/// <summary>What the three programs' command lines share: how a value is asked for, and how a parse ends.</summary>
public static class OptionValues
{
    /// <summary>The text of --help or --version when one was asked for, else none: the arguments are then for a run.</summary>
    /// <exception cref="ArgumentException">The arguments are not the program's, with a message fit for the user.</exception>
    public static string? Info(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(static e => e.Message)));
        }
        // The command itself does nothing, so an action is --help's or --version's.
        if (result.Action is null)
        {
            return null;
        }
        var output = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }

    /// <summary>Adds the options to the command, every one that takes a value refusing another option in its place.</summary>
    public static void AddAll(RootCommand root, params Option[] options)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (Option option in options)
        {
            if (option.ValueType != typeof(bool))
            {
                Required(option);
            }
            root.Options.Add(option);
        }
    }

    /// <summary>Refuses another option in the value's place: "--bind --port 3000" is an address left out, not an address called "--port".</summary>
    public static void Required(Option option) =>
        (option ?? throw new ArgumentNullException(nameof(option))).Validators.Add(static result =>
        {
            if (result.Tokens.Any(static token => token.Value.StartsWith("--", StringComparison.Ordinal)))
            {
                result.AddError($"{result.Option.Name} needs a value.");
            }
        });
}
