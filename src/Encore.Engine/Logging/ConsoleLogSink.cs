namespace Encore.Engine.Logging;

/// <summary>Writes lines to standard error, coloured by level when the console allows it.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var colour = level switch
        {
            LogLevel.Warning => ConsoleColor.Yellow,
            LogLevel.Error => ConsoleColor.Red,
            _ => Console.ForegroundColor,
        };
        var previous = Console.ForegroundColor;
        Console.ForegroundColor = colour;
        Console.Error.WriteLine(LogFormat.Line(level, message));
        Console.ForegroundColor = previous;
    }
}
