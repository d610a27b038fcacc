using Encore.Engine.Configuration;

namespace Encore.Engine.Networking;

/// <summary>Settings read by the HTTP layer.</summary>
public static class NetworkSettings
{
    /// <summary>Comma-separated <c>host=127.0.0.1:port</c> pairs that send a host name to a loopback address.</summary>
    public const string HostMap = "net.hostMap";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(HostMap, "") { Check = HostMapEntries },
    ];

    private static string? HostMapEntries(string value)
    {
        try
        {
            Networking.HostMap.Parse(value);
            return null;
        }
        catch (FormatException invalid)
        {
            return "comma-separated host=127.0.0.1:port pairs (" + invalid.Message.TrimEnd('.') + ")";
        }
    }
}
