using System.Text;

namespace Encore.Engine.Logging;

/// <summary>
/// Appends lines to a file, each written through at once so that a crash keeps what was written. A line with an
/// exception is followed by the whole exception (type, message, stack, inner exceptions), indented.
/// A write that fails (a full disk) never reaches the caller: the sink says so once on standard error, drops
/// lines until a write succeeds again, and then first notes in the file how many it dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string ExceptionIndent = "    ";

    private readonly Stream _file;
    private readonly TextWriter _complaints;
    private int _dropped;

    public FileLogSink(string path)
        : this(Open(path), path, Console.Error)
    {
    }

    /// <param name="file">Where the lines go.</param>
    /// <param name="path">The file's name, as the complaint names it.</param>
    /// <param name="complaints">Where the sink says that its file cannot be written.</param>
    internal FileLogSink(Stream file, string path, TextWriter complaints)
    {
        _file = file;
        Path = path;
        _complaints = complaints;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) => Write(level, message, null);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        var text = new StringBuilder();
        if (_dropped > 0) text.AppendLine(Stamped(LogLevel.Warning, $"{_dropped} log lines were dropped while the log file could not be written"));
        text.Append(Stamped(level, message));
        if (exception is not null)
            text.Append(Environment.NewLine + ExceptionIndent + exception.ToString().ReplaceLineEndings(Environment.NewLine + ExceptionIndent));
        text.AppendLine();
        try
        {
            _file.Write(Encoding.UTF8.GetBytes(text.ToString()));
            _file.Flush();
            _dropped = 0;
        }
        catch (IOException e)
        {
            if (_dropped++ == 0)
                _complaints.WriteLine(LogFormat.Line(LogLevel.Warning, $"The log file {Path} cannot be written ({e.Message}); its lines are dropped until it can be"));
        }
    }

    public void Dispose() => _file.Dispose();

    private static string Stamped(LogLevel level, string message) => $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {LogFormat.Line(level, message)}";

    // Unbuffered: a write that fails leaves nothing behind to fail again on the next write or on dispose.
    private static FileStream Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }
}
