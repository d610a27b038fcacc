namespace Encore.ContentServer.Logging;

/// <summary>Forwards the server's log lines to the host's callback, if any.</summary>
public sealed class ServerLog(Action<string, string>? sink)
{
    /// <summary>Level name of informational lines.</summary>
    public const string InfoLevel = "info";

    /// <summary>Level name of warnings (refused or unknown requests).</summary>
    public const string WarningLevel = "warning";

    /// <summary>Level name of errors (the server could not do what it should).</summary>
    public const string ErrorLevel = "error";

    public void Info(string message) => sink?.Invoke(InfoLevel, message);

    public void Warning(string message) => sink?.Invoke(WarningLevel, message);

    public void Error(string message) => sink?.Invoke(ErrorLevel, message);
}
