namespace Encore.Engine.Platform;

/// <summary>The values of the setting <c>net.reachable</c>.</summary>
internal static class Reachability
{
    public const string Expected = "auto or none";

    /// <param name="value">The setting's value.</param>
    /// <param name="automatic">True for <c>auto</c> (ask the network interfaces), false for <c>none</c>.</param>
    public static bool TryParse(string value, out bool automatic)
    {
        var mode = value.Trim().ToLowerInvariant();
        automatic = mode == "auto";
        return automatic || mode == "none";
    }
}
