/*
 * Builds each record from the common fields that Line fills in, adds what its kind needs and
 * serialises it unindented, with line breaks in values escaped, so a record stays on one line.
 */
using System.Text.Json.Nodes;

namespace Encore.Engine.Analytics;

/// <summary>The JSON line of one record: a screen, an event (with at most one parameter) or a user property.</summary>
internal static class AnalyticsRecord
{
    public static string Screen(string device, DateTimeOffset at, string screenName) =>
        Line(device, at, "screen", screenName).ToJsonString();

    public static string Event(string device, DateTimeOffset at, string name, (string Name, string Value)? parameter)
    {
        var line = Line(device, at, "event", name);
        // Without a parameter the key is left out.
        if (parameter is { } p) line["parameters"] = new JsonObject { [p.Name] = p.Value };
        return line.ToJsonString();
    }

    public static string UserProperty(string device, DateTimeOffset at, string name, string value)
    {
        var line = Line(device, at, "user_property", name);
        line["value"] = value;
        return line.ToJsonString();
    }

    /// <summary>
    /// The time is converted to UTC first because the quoted Z is only literal text: 14:00 at
    /// +02:00 gives 12:00:00.000Z.
    /// </summary>
    private static JsonObject Line(string device, DateTimeOffset at, string kind, string name) => new()
    {
        ["time"] = at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"),
        ["device"] = device,
        ["kind"] = kind,
        ["name"] = name,
    };
}
