namespace Encore.Engine.Media;

/// <summary>An outside media program (ffmpeg, ffprobe) could not be started.</summary>
public sealed class MediaToolMissingException : Exception
{
    public MediaToolMissingException(string tool, Exception inner)
        : base($"{tool} could not be started ({inner.Message}); install ffmpeg (for example: apt-get install ffmpeg) or set its path", inner)
    {
        Tool = tool;
    }

    /// <summary>The executable that was asked for.</summary>
    public string Tool { get; }
}
