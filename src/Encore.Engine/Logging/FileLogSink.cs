namespace Encore.Engine.Logging;

/// <summary>
/// Appends lines to a file, flushing each so that a crash keeps what was written. A line with an exception is
/// followed by the whole exception (type, message, stack, inner exceptions), indented.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string ExceptionIndent = "    ";

    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) => Write(level, message, null);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {LogFormat.Line(level, message)}";
        if (exception is null)
        {
            _writer.WriteLine(line);
            return;
        }
        var details = exception.ToString().ReplaceLineEndings(Environment.NewLine + ExceptionIndent);
        _writer.WriteLine(line + Environment.NewLine + ExceptionIndent + details);
    }

    public void Dispose() => _writer.Dispose();
}
