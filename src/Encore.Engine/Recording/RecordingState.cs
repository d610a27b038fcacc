namespace Encore.Engine.Recording;

/// <summary>Changes of the screen recording, reported with a message.</summary>
public enum RecordingState
{
    /// <summary>Frames are being captured.</summary>
    Started,
    /// <summary>Capturing ended; the file is being finished.</summary>
    Stopped,
    /// <summary>The recording could not be made; the message says why.</summary>
    Failed,
    /// <summary>The file is finished and can be previewed; the message is its path.</summary>
    Available,
}
