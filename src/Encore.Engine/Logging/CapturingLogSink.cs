namespace Encore.Engine.Logging;

/// <summary>Keeps every line in memory so tests can assert the exact log lines.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly List<(string Message, Exception Exception)> _exceptions = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add((level, message));
    }

    public void Write(LogLevel level, string message, Exception? exception)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
            if (exception is not null) _exceptions.Add((message, exception));
        }
    }

    /// <summary>The lines written with an exception, and that exception as it was handed over.</summary>
    public IReadOnlyList<(string Message, Exception Exception)> Exceptions
    {
        get { lock (_gate) return _exceptions.ToArray(); }
    }

    /// <summary>A snapshot of the lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(LogLevel level, string message) => Lines.Any(l => l.Level == level && l.Message == message);

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _exceptions.Clear();
        }
    }
}
