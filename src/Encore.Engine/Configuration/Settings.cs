using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Encore.Engine.Platform;

namespace Encore.Engine.Configuration;

/// <summary>
/// The app's settings, layered: defaults, then the settings file, then environment variables, then
/// <c>--set</c> on the command line, then values set by code (the desktop pointing the app at its embedded
/// server). A later layer wins. Keys compare without regard to case. Safe to read from any thread (analytics
/// reads it from its worker), set on the main thread.
/// </summary>
public sealed class Settings
{
    /// <summary>Name of the settings file in the app data folder when no <c>--settings</c> path is given.</summary>
    public const string DefaultFileName = "settings.json";

    private readonly IReadOnlyDictionary<string, string> _file;
    private readonly IReadOnlyDictionary<string, string> _commandLine;
    private readonly ConcurrentDictionary<string, string> _code = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, string[]> _environmentNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Settings with nothing but the defaults of <paramref name="catalog"/> and an empty environment.</summary>
    public Settings(SettingCatalog catalog)
        : this(catalog, null, null, new Dictionary<string, string>(), [])
    {
    }

    private Settings(
        SettingCatalog catalog,
        string? filePath,
        IReadOnlyDictionary<string, string>? file,
        IReadOnlyDictionary<string, string> environment,
        IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        Catalog = catalog;
        FilePath = filePath;
        FileLoaded = file is not null;
        _file = file ?? new Dictionary<string, string>();
        Environment = environment;
        var overrides = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in commandLine) overrides[key] = value;
        _commandLine = overrides;
    }

    /// <summary>
    /// Reads the settings of a process that knows <paramref name="catalog"/>: the file named by <c>--settings</c>, or <see cref="DefaultFileName"/> in the
    /// app data folder (which the environment and <c>--set</c> may move); a missing file counts as empty.
    /// </summary>
    /// <exception cref="SettingsException">The settings file is broken or unreadable.</exception>
    public static Settings Load(SettingCatalog catalog, SettingsCommandLine commandLine, IReadOnlyDictionary<string, string> environment)
    {
        var path = commandLine.SettingsFile;
        if (path is null)
        {
            var withoutFile = new Settings(catalog, null, null, environment, commandLine.Overrides);
            var folder = AppDataLocation.Resolve(withoutFile.GetString(PlatformSettings.DataFolder), environment);
            path = Path.Combine(folder, DefaultFileName);
        }
        path = Path.GetFullPath(path);
        return new Settings(catalog, path, SettingsFile.Read(path), environment, commandLine.Overrides);
    }

    /// <summary>Reads the settings of this process from its arguments and environment variables.</summary>
    public static Settings Load(SettingCatalog catalog, IReadOnlyList<string> args) =>
        Load(catalog, SettingsCommandLine.Parse(args), CurrentEnvironment());

    /// <summary>The settings these settings know: their defaults, environment aliases and checks.</summary>
    public SettingCatalog Catalog { get; }

    /// <summary>The settings file that was looked for, or null when none was.</summary>
    public string? FilePath { get; }

    /// <summary>Whether <see cref="FilePath"/> existed and was read.</summary>
    public bool FileLoaded { get; }

    /// <summary>The environment variables the settings were read with.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>The resolved value of <paramref name="key"/> and where it came from.</summary>
    public SettingValue Lookup(string key)
    {
        var (value, source, variable) = Resolve(key);
        var origin = source switch
        {
            SettingSource.Code => "code",
            SettingSource.CommandLine => SettingsCommandLine.SetOption,
            SettingSource.Environment => "environment variable " + variable,
            SettingSource.File => "settings file " + FilePath,
            _ => "default",
        };
        return new(key, value, source, origin);
    }

    /// <summary>The value of <paramref name="key"/>; "" for an unknown key that no source names.</summary>
    public string GetString(string key) => Resolve(key).Value;

    /// <summary>The value of <paramref name="key"/> as a flag: true/false, 1/0, yes/no or on/off, in any case.</summary>
    /// <exception cref="SettingsException">The value is none of these.</exception>
    public bool GetBool(string key) =>
        TryParseFlag(Resolve(key).Value, out var flag) ? flag : throw Unusable(Lookup(key), FlagExpected);

    /// <summary>The value of <paramref name="key"/> as a 32-bit integer in invariant notation.</summary>
    /// <exception cref="SettingsException">The value is not such an integer.</exception>
    public int GetInt(string key) =>
        TryParseInt(Resolve(key).Value, out var number) ? number : throw Unusable(Lookup(key), IntExpected);

    // The winning value without building its origin text, so a read each frame allocates nothing.
    private (string Value, SettingSource Source, string? Variable) Resolve(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_code.TryGetValue(key, out var value)) return (value, SettingSource.Code, null);
        if (_commandLine.TryGetValue(key, out value)) return (value, SettingSource.CommandLine, null);
        foreach (var name in EnvironmentNames(key))
        {
            if (Environment.TryGetValue(name, out value)) return (value, SettingSource.Environment, name);
        }
        if (_file.TryGetValue(key, out value)) return (value, SettingSource.File, null);
        return (Catalog.Find(key)?.DefaultValue ?? "", SettingSource.Default, null);
    }

    private string[] EnvironmentNames(string key)
    {
        if (_environmentNames.TryGetValue(key, out var names)) return names;
        names = [.. Catalog.Find(key)?.EnvironmentNames ?? [SettingDefinition.EnvironmentName(key)]];
        _environmentNames[key] = names;
        return names;
    }

    /// <summary>
    /// Checks every known setting (see <see cref="Catalog"/>) as it resolves now: one message per value that
    /// cannot be used, naming the key, the value (masked when secret), where it came from and what was expected.
    /// </summary>
    public IReadOnlyList<string> FindUnusable()
    {
        var messages = new List<string>();
        foreach (var definition in Catalog.All)
        {
            var setting = Lookup(definition.Key);
            if (definition.Check?.Invoke(setting.Value) is { } expected) messages.Add(Unusable(setting, expected).Message);
        }
        return messages;
    }

    internal const string FlagExpected = "true or false";

    internal const string IntExpected = "a whole number";

    internal static bool TryParseFlag(string value, out bool flag)
    {
        var word = value.AsSpan().Trim();
        flag = IsAny(word, "true", "1", "yes", "on");
        return flag || IsAny(word, "false", "0", "no", "off");
    }

    private static bool IsAny(ReadOnlySpan<char> word, string a, string b, string c, string d) =>
        word.Equals(a, StringComparison.OrdinalIgnoreCase) || word.Equals(b, StringComparison.OrdinalIgnoreCase) ||
        word.Equals(c, StringComparison.OrdinalIgnoreCase) || word.Equals(d, StringComparison.OrdinalIgnoreCase);

    internal static bool TryParseInt(string value, out int number) =>
        int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>Sets <paramref name="key"/> from code; this wins over every other source.</summary>
    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _code[key] = value;
    }

    /// <summary>
    /// Lines for the log: the settings file, then every known setting and every other key some source names, each
    /// with its origin. Secret values are masked.
    /// </summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string>
        {
            FilePath is null ? "settings file: none" : $"settings file: {FilePath} ({(FileLoaded ? "loaded" : "not found")})",
        };
        foreach (var definition in Catalog.All) lines.Add(Lookup(definition.Key).ToString());

        var others = _file.Keys.Concat(_commandLine.Keys).Concat(_code.Keys)
            .Where(key => Catalog.Find(key) is null)
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .Order(StringComparer.OrdinalIgnoreCase);
        foreach (var key in others) lines.Add(Lookup(key).ToString());
        return lines;
    }

    internal static SettingsException Unusable(SettingValue setting, string expected) =>
        new($"Setting {setting.Key} has the value \"{setting.Shown}\" from {setting.Origin}; expected {expected}");

    /// <summary>The environment variables of this process.</summary>
    public static IReadOnlyDictionary<string, string> CurrentEnvironment()
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in System.Environment.GetEnvironmentVariables())
            variables[(string)entry.Key] = (string?)entry.Value ?? "";
        return variables;
    }
}
