namespace Encore.Engine.Logging;

/// <summary>The three levels every log line is written at.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
