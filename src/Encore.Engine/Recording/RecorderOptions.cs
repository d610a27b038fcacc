namespace Encore.Engine.Recording;

/// <summary>How the screen recorder encodes.</summary>
public sealed record RecorderOptions
{
    /// <summary>Frames per second of the MP4, whatever rate the host draws at.</summary>
    public int FrameRate { get; init; } = 30;

    /// <summary>Captured frames waiting for the encoder before further captures are dropped.</summary>
    public int QueuedFrames { get; init; } = 6;

    /// <summary>The x264 speed preset.</summary>
    public string Preset { get; init; } = "veryfast";
}
