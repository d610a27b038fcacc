namespace Encore.Engine.Media;

/// <summary>ffmpeg or ffprobe ran but failed; the message carries the end of what it wrote to standard error.</summary>
public sealed class MediaProcessException : Exception
{
    public MediaProcessException(string tool, int exitCode, string errorTail)
        : base(errorTail.Length == 0 ? $"{tool} exited with code {exitCode}" : $"{tool} exited with code {exitCode}: {errorTail}")
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }
}
