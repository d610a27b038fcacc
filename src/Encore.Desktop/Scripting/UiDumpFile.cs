/*
 * Streams the given elements to a JSON file, converting each screen rect back to script
 * coordinates so its numbers can be used in tap and drag steps.
 */
using System.Text.Json;
using Encore.Engine.UI;

namespace Encore.Desktop.Scripting;

/// <summary>Writes the visible UI as a JSON array of {"path", "text", "rect": [x, y, w, h], "interactable"}, rects in script coordinates.</summary>
public static class UiDumpFile
{
    public static void Write(string path, IEnumerable<VisibleUiElement> elements, ScriptCoordinates coordinates)
    {
        // Made absolute first, so a bare name like ui.json has a folder to create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Replaces an existing file. The writer, declared later, is disposed first and flushes
        // into the still open stream.
        using var stream = File.Create(full);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartArray();
        foreach (var element in elements)
        {
            var rect = coordinates.FromScreen(element.ScreenRect);
            json.WriteStartObject();
            json.WriteString("path", element.Path);
            json.WriteString("text", element.Text);
            json.WriteStartArray("rect");
            // One decimal is kept: 10.26 is written as 10.3.
            foreach (var v in new[] { rect.X, rect.Y, rect.Width, rect.Height }) json.WriteNumberValue(Math.Round(v, 1));
            json.WriteEndArray();
            json.WriteBoolean("interactable", element.Interactable);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
