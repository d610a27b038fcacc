namespace Encore.Engine.Logging;

/// <summary>A destination for log lines. Sinks are called under the log's lock, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
