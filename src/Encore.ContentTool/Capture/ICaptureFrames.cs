namespace Encore.ContentTool.Capture;

/// <summary>The frames of a capture in play order: a folder of meshes, or an animation sampled at a frame rate.</summary>
public interface ICaptureFrames
{
    int Count { get; }

    float FrameRate { get; }

    /// <summary>Where frame <paramref name="index"/> comes from, for messages ("frame 3 (…/take_0003.obj)").</summary>
    string Describe(int index);

    /// <summary>Reads frame <paramref name="index"/>; may be called from several threads at once.</summary>
    /// <exception cref="CaptureException">The frame's file is broken.</exception>
    CaptureMesh Read(int index);
}
