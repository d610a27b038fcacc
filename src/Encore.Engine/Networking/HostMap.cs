using System.Net;

namespace Encore.Engine.Networking;

/// <summary>
/// Sends requests for chosen host names to loopback endpoints while the request keeps its original Host
/// header, so production-shaped URLs (a storage host, a virtual-hosted bucket) reach a local server.
/// Parsed from a setting of comma-separated <c>host=address:port</c> pairs; only loopback targets are allowed.
/// </summary>
public sealed class HostMap
{
    private readonly Dictionary<string, IPEndPoint> _targets;

    private HostMap(Dictionary<string, IPEndPoint> targets) => _targets = targets;

    /// <summary>A map that sends every host to its own address.</summary>
    public static HostMap Empty { get; } = new(new Dictionary<string, IPEndPoint>(StringComparer.OrdinalIgnoreCase));

    /// <summary>The mapped host names (case-insensitive) and their loopback endpoints.</summary>
    public IReadOnlyDictionary<string, IPEndPoint> Targets => _targets;

    /// <summary>
    /// Parses <c>host=127.0.0.1:port</c> pairs separated by commas; an empty or blank setting is an empty map.
    /// </summary>
    /// <exception cref="FormatException">An entry is malformed, repeats a host, or targets a non-loopback address.</exception>
    public static HostMap Parse(string? setting)
    {
        var targets = new Dictionary<string, IPEndPoint>(StringComparer.OrdinalIgnoreCase);
        if (string.IsNullOrWhiteSpace(setting)) return new HostMap(targets);

        foreach (var rawEntry in setting.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var separator = rawEntry.IndexOf('=');
            if (separator <= 0 || separator == rawEntry.Length - 1)
                throw new FormatException($"Host map entry '{rawEntry}' is not of the form host=address:port.");

            var host = rawEntry[..separator].Trim();
            var target = rawEntry[(separator + 1)..].Trim();
            if (Uri.CheckHostName(host) is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
                throw new FormatException($"Host map entry '{rawEntry}' names no valid host.");
            if (!IPEndPoint.TryParse(target, out var endPoint) || endPoint.Port == 0)
                throw new FormatException($"Host map entry '{rawEntry}' needs a target of the form address:port, e.g. 127.0.0.1:8080.");
            if (!IPAddress.IsLoopback(endPoint.Address))
                throw new FormatException($"Host map entry '{rawEntry}' targets {endPoint.Address}, which is not a loopback address.");
            if (!targets.TryAdd(host, endPoint))
                throw new FormatException($"Host map names '{host}' more than once.");
        }

        return new HostMap(targets);
    }

    /// <summary>The loopback endpoint for <paramref name="host"/>, or null when the host is not mapped.</summary>
    public IPEndPoint? Resolve(string host) => _targets.GetValueOrDefault(host);
}
