namespace Encore.Engine.Logging;

/// <summary>A destination for log lines. Sinks are called under the log's lock, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line with the exception that caused it; a sink that keeps lines only writes the line.</summary>
    void Write(LogLevel level, string message, Exception? exception) => Write(level, message);
}
