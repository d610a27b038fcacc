using OpenCvSharp;

namespace Encore.Engine.Vision.Sources;

/// <summary>Where camera frames come from; read on the capture thread only.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>The frames' size as the source announces it.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Reads the next frame (8-bit BGR) into <paramref name="into"/>, waiting until it is due; false once the source gives no more.</summary>
    bool Read(Mat into);
}
