namespace Encore.Engine.Vision.Tracking;

/// <summary>How readily the tracker believes what it sees. Counts are camera frames.</summary>
public sealed record TrackerOptions
{
    /// <summary>Features described and matched in each frame, spread over a grid of cells so that a dim picture among bright clutter gets its share.</summary>
    public int FrameFeatures { get; init; } = 800;

    /// <summary>Corner candidates found in each frame before the grid picks the strongest of each cell.</summary>
    public int FrameCandidates { get; init; } = 2000;

    /// <summary>Whether the corners are smoothed (off: each frame's corners as measured).</summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>Features measured on a reference picture.</summary>
    public int ReferenceFeatures { get; init; } = 1000;

    /// <summary>Feature matches a first guess of the homography must explain (within the RANSAC threshold); few suffice, the refinement confirms it or not.</summary>
    public int MinGuessInliers { get; init; } = 8;

    /// <summary>Detail points of the picture that must agree with a refined homography for the picture to count as seen (and a quarter of them at least).</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>RANSAC's threshold in frame pixels.</summary>
    public double RansacPixels { get; init; } = 3;

    /// <summary>A picture is added after this many frames in a row in which it was seen: one stray match adds nothing.</summary>
    public int AddAfterFrames { get; init; } = 2;

    /// <summary>A picture not seen for this many frames in a row is gone (removed); until then it is limited.</summary>
    public int RemoveAfterFrames { get; init; } = 45;
}
