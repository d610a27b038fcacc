using Encore.Engine.Logging;

namespace Encore.App.Tests.Download.Support;

/// <summary>A log sink that runs an action, once, as the first line starting with the given text is written.</summary>
public sealed class WhenLogged(string prefix, Action action) : ILogSink
{
    private bool _done;

    public void Write(LogLevel level, string message)
    {
        if (_done || !message.StartsWith(prefix, StringComparison.Ordinal)) return;
        _done = true;
        action();
    }
}
