using System.Collections.Immutable;

namespace Encore.Engine.Configuration;

/// <summary>
/// The settings a program knows: every layer lists its own <see cref="SettingDefinition"/>s, and the host joins the
/// lists of the layers it runs (<c>EngineSettings.Catalog.With(...)</c>). Keys are unique without regard to case.
/// </summary>
public sealed class SettingCatalog
{
    /// <exception cref="ArgumentException">Two definitions have the same key.</exception>
    public SettingCatalog(IEnumerable<SettingDefinition> definitions)
    {
        All = [.. definitions];
        var duplicate = All.GroupBy(d => d.Key, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"The setting {duplicate.Key} is defined twice", nameof(definitions));
    }

    /// <summary>A catalog that knows no setting: every key reads "" unless a source names it.</summary>
    public static SettingCatalog Empty { get; } = new([]);

    /// <summary>Every known setting, in the order the layers listed them.</summary>
    public ImmutableArray<SettingDefinition> All { get; }

    /// <summary>This catalog followed by the settings of another layer.</summary>
    /// <exception cref="ArgumentException">A key of <paramref name="definitions"/> is known already.</exception>
    public SettingCatalog With(IEnumerable<SettingDefinition> definitions) => new([.. All, .. definitions]);

    /// <summary>The definition of <paramref name="key"/>, or null for a key nobody declared.</summary>
    public SettingDefinition? Find(string key)
    {
        foreach (var definition in All)
        {
            if (string.Equals(definition.Key, key, StringComparison.OrdinalIgnoreCase)) return definition;
        }
        return null;
    }
}
