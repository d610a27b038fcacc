namespace Encore.Engine.Configuration;

/// <summary>
/// The settings part of a command line: <c>--settings PATH</c> and any number of <c>--set KEY=VALUE</c>.
/// Other arguments are kept, in order, for the host.
/// </summary>
public sealed record SettingsCommandLine(
    string? SettingsFile,
    IReadOnlyList<KeyValuePair<string, string>> Overrides,
    IReadOnlyList<string> OtherArguments)
{
    public const string SettingsOption = "--settings";
    public const string SetOption = "--set";

    /// <summary>An empty command line.</summary>
    public static SettingsCommandLine None { get; } = new(null, [], []);

    /// <exception cref="SettingsException">An option lacks its value, or a <c>--set</c> value is not KEY=VALUE.</exception>
    public static SettingsCommandLine Parse(IReadOnlyList<string> args)
    {
        string? file = null;
        var overrides = new List<KeyValuePair<string, string>>();
        var others = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case SettingsOption:
                    file = ValueAfter(args, ref i);
                    break;
                case SetOption:
                    var pair = ValueAfter(args, ref i);
                    var equals = pair.IndexOf('=');
                    if (equals <= 0)
                        throw new SettingsException($"{SetOption} expects KEY=VALUE, got \"{pair}\"");
                    overrides.Add(new(pair[..equals].Trim(), pair[(equals + 1)..]));
                    break;
                default:
                    others.Add(args[i]);
                    break;
            }
        }
        return new SettingsCommandLine(file, overrides, others);
    }

    private static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new SettingsException($"{args[i]} needs a value");
        return args[++i];
    }
}
