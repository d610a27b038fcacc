using Encore.Engine.Logging;

namespace Encore.Desktop;

/// <summary>Notes whether a log line holding a given text has been written (for <c>--until</c>).</summary>
internal sealed class LogWatch : ILogSink
{
    private readonly string _text;
    private volatile bool _seen;

    public LogWatch(string text) => _text = text;

    public bool Seen => _seen;

    public void Write(LogLevel level, string message)
    {
        if (message.Contains(_text, StringComparison.Ordinal)) _seen = true;
    }
}
