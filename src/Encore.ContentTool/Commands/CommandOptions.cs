using System.Globalization;

namespace Encore.ContentTool.Commands;

/// <summary>Options of the form <c>--name value</c>; unknown or malformed options are usage errors.</summary>
public sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _read = [];

    private CommandOptions(Dictionary<string, string> values) => _values = values;

    /// <summary>Parses <paramref name="args"/>; throws <see cref="UsageException"/> when malformed.</summary>
    public static CommandOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || args[i].Length == 2)
                throw new UsageException($"Expected an option such as --out, got \"{args[i]}\".");
            if (i + 1 >= args.Count) throw new UsageException($"Option {args[i]} needs a value.");
            if (!values.TryAdd(args[i][2..], args[i + 1])) throw new UsageException($"Option {args[i]} is given twice.");
        }
        return new CommandOptions(values);
    }

    /// <summary>A required text option.</summary>
    public string Text(string name) =>
        Optional(name) ?? throw new UsageException($"Missing option --{name}.");

    /// <summary>An integer option within [min, max], or its default.</summary>
    public int Integer(string name, int fallback, int min, int max)
    {
        string? text = Optional(name);
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new UsageException($"Option --{name} must be a whole number from {min} to {max}, got \"{text}\".");
        return value;
    }

    /// <summary>A number option within [min, max], or its default.</summary>
    public float Number(string name, float fallback, float min, float max)
    {
        string? text = Optional(name);
        if (text is null) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || value < min || value > max)
            throw new UsageException($"Option --{name} must be a number from {min} to {max}, got \"{text}\".");
        return value;
    }

    /// <summary>Throws when an option was given that the command never read.</summary>
    public void RejectUnknown()
    {
        var unknown = _values.Keys.Where(k => !_read.Contains(k)).ToList();
        if (unknown.Count > 0) throw new UsageException($"Unknown option --{unknown[0]}.");
    }

    /// <summary>An optional text option, or null when it is not given.</summary>
    public string? Optional(string name)
    {
        _read.Add(name);
        return _values.GetValueOrDefault(name);
    }
}
