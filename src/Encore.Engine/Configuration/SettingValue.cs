namespace Encore.Engine.Configuration;

/// <summary>The value a setting resolved to and where it came from.</summary>
/// <param name="Key">The key as asked for.</param>
/// <param name="Value">The value; "" for an unknown key that no source names.</param>
/// <param name="Source">The winning source.</param>
/// <param name="Origin">Human-readable origin: the file path, the environment variable, "--set", "code" or "default".</param>
public readonly record struct SettingValue(string Key, string Value, SettingSource Source, string Origin)
{
    private const string Mask = "********";

    /// <summary>Whether values of <paramref name="key"/> must never be shown (tokens, secrets, keys, passwords).</summary>
    public static bool IsSecret(string key) =>
        key.Contains("token", StringComparison.OrdinalIgnoreCase) ||
        key.Contains("secret", StringComparison.OrdinalIgnoreCase) ||
        key.Contains("key", StringComparison.OrdinalIgnoreCase) ||
        key.Contains("password", StringComparison.OrdinalIgnoreCase);

    /// <summary>The value as it may appear in logs and error messages: masked when the key is secret and the value set.</summary>
    public string Shown => IsSecret(Key) && Value.Length > 0 ? Mask : Value;

    public override string ToString() => $"{Key} = \"{Shown}\" ({Origin})";
}
