namespace Encore.Engine.Recording;

/// <summary>
/// Where the screen recorder takes its frames: the host's picture of the finished frame as RGBA bytes. Called
/// on the main thread at the end of a frame, after everything is drawn.
/// </summary>
public interface IFrameCapture
{
    /// <summary>Width of the captured picture in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the captured picture in pixels.</summary>
    int Height { get; }

    /// <summary>Rows arrive bottom row first (as glReadPixels gives them); the encoder flips them.</summary>
    bool RowsBottomUp { get; }

    /// <summary>Copies the current picture, <see cref="Width"/> x <see cref="Height"/> x 4 bytes, into <paramref name="rgba"/>.</summary>
    /// <returns>False when no picture can be taken this frame.</returns>
    bool TryCapture(Span<byte> rgba);
}
