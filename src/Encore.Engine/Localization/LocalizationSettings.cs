using Encore.Engine.Configuration;

namespace Encore.Engine.Localization;

/// <summary>Settings read by the string table (<see cref="Core.Runtime.Strings"/>).</summary>
public static class LocalizationSettings
{
    /// <summary>The language of every text the app shows: the string table <c>Strings/LANGUAGE.json</c>.</summary>
    public const string Language = "app.language";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(Language, "nl") { Check = LanguageCode },
    ];

    // The code names a file of the shipped data, so it is letters only.
    private static string? LanguageCode(string value) =>
        value.Length is >= 2 and <= 3 && value.All(char.IsAsciiLetterLower) ? null : "a language code of two or three lowercase letters, such as nl or en";
}
