using Microsoft.Extensions.Logging;

namespace Encore.ContentServer.Logging;

/// <summary>
/// Routes the framework's own warnings and errors (failed handlers, Kestrel faults) into the server log.
/// Lower levels are dropped: they are noise to the host and some of them echo request URLs unmasked.
/// </summary>
internal sealed class ForwardingLoggerProvider(ServerLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ForwardingLogger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class ForwardingLogger(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = $"{category}: {formatter(state, exception)}";
            if (exception is not null)
            {
                message += $" ({exception.GetType().Name}: {exception.Message})";
            }

            if (logLevel == LogLevel.Warning)
            {
                log.Warning(message);
            }
            else
            {
                log.Error(message);
            }
        }
    }
}
