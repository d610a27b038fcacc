namespace Encore.Engine.Configuration;

/// <summary>
/// A known setting: its key, the value it has when no source names it, its extra environment name, and the check
/// its value must pass.
/// </summary>
/// <param name="Key">The setting's key.</param>
/// <param name="DefaultValue">Value when no source sets the key.</param>
/// <param name="EnvironmentAlias">An environment variable read besides <c>ENCORE_</c> + key, or null.</param>
public sealed record SettingDefinition(string Key, string DefaultValue, string? EnvironmentAlias = null)
{
    /// <summary>
    /// Checks a value before anything reads it: null when it can be used, otherwise what was expected instead
    /// ("true or false"). Null for a setting that takes any text.
    /// </summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>The environment variable every key has: <c>ENCORE_</c> + key upper-cased, '.' written as '_'.</summary>
    public static string EnvironmentName(string key) =>
        "ENCORE_" + key.ToUpperInvariant().Replace('.', '_');

    /// <summary>The environment variables read for this setting, in the order they are looked up.</summary>
    public IReadOnlyList<string> EnvironmentNames =>
        EnvironmentAlias is null ? [EnvironmentName(Key)] : [EnvironmentName(Key), EnvironmentAlias];
}
