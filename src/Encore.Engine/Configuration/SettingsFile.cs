using System.Text.Json;

namespace Encore.Engine.Configuration;

/// <summary>Reads a settings file: one JSON object whose members are the settings, each a string (numbers and booleans are taken as written).</summary>
public static class SettingsFile
{
    /// <summary>The settings in <paramref name="path"/>, or null when there is no such file.</summary>
    /// <exception cref="SettingsException">The file cannot be read or is not a JSON object of plain values.</exception>
    public static IReadOnlyDictionary<string, string>? Read(string path)
    {
        if (!File.Exists(path)) return null;

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {path} cannot be read: {e.Message}", e);
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file {path} must hold a JSON object of \"key\": \"value\" pairs, not {document.RootElement.ValueKind}");

            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    _ => throw new SettingsException($"Settings file {path}: \"{member.Name}\" must be a string, not {member.Value.ValueKind}"),
                };
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file {path} is not valid JSON: {e.Message}", e);
        }
    }
}
