namespace Encore.Engine.Logging;

/// <summary>
/// The engine's log. One per runtime; lines go to every attached sink in the order they were written.
/// Safe to call from worker threads (the analytics check completes on one).
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>A warning line; an exception that caused it is kept whole (stack, inner exceptions) in the log file, the console shows the line.</summary>
    public void Warning(string message, Exception? exception = null) => Write(LogLevel.Warning, message, exception);

    /// <summary>An error line; an exception that caused it is kept whole (stack, inner exceptions) in the log file, the console shows the line.</summary>
    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(level, message, exception);
        }
    }
}
