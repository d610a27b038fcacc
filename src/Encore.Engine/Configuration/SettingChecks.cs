namespace Encore.Engine.Configuration;

/// <summary>
/// The value checks settings share (<see cref="SettingDefinition.Check"/>): each gives null for a usable value,
/// otherwise what was expected instead.
/// </summary>
public static class SettingChecks
{
    /// <summary>A flag: true/false, 1/0, yes/no or on/off.</summary>
    public static string? Flag(string value) => Settings.TryParseFlag(value, out _) ? null : Settings.FlagExpected;

    /// <summary>A whole number in plain notation.</summary>
    public static string? WholeNumber(string value) => Settings.TryParseInt(value, out _) ? null : Settings.IntExpected;

    /// <summary>Any text that is not blank.</summary>
    public static string? NotBlank(string value) => string.IsNullOrWhiteSpace(value) ? "a name that is not empty" : null;

    /// <summary>An absolute http or https URL.</summary>
    public static string? HttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : "an absolute http or https URL";

    /// <summary>Nothing, or a value <paramref name="check"/> accepts.</summary>
    public static Func<string, string?> EmptyOr(Func<string, string?> check) =>
        value => value.Length == 0 ? null : check(value) is { } expected ? "nothing or " + expected : null;
}
