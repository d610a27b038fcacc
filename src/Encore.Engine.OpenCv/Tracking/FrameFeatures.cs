/*
 * Reading the key points or the descriptors triggers one shared pass over the grey frame, whose
 * results both properties then reuse.
 */
using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>One frame's ORB features, measured on first use only: a frame in which every picture is followed needs none.</summary>
internal sealed class FrameFeatures : IDisposable
{
    private readonly ORB _orb;
    private readonly Mat _grey;
    private readonly int _count;
    private KeyPoint[]? _keyPoints;
    private readonly Mat _descriptors = new();

    public FrameFeatures(ORB orb, Mat grey, int count)
    {
        _orb = orb;
        _grey = grey;
        _count = count;
    }

    public KeyPoint[] KeyPoints
    {
        get
        {
            Measure();
            return _keyPoints!;
        }
    }

    public Mat Descriptors
    {
        get
        {
            Measure();
            return _descriptors;
        }
    }

    private void Measure()
    {
        if (_keyPoints is not null) return;
        var keyPoints = FeatureGrid.Strongest(_orb.Detect(_grey), _grey.Size(), _count);
        // Compute may drop points it cannot describe, so the array is stored only afterwards,
        // keeping key point i matched to descriptor row i.
        _orb.Compute(_grey, ref keyPoints, _descriptors);
        _keyPoints = keyPoints;
    }

    /// <summary>
    /// The detector and grey frame stay the caller's to dispose, and must outlive the first read.
    /// </summary>
    public void Dispose() => _descriptors.Dispose();
}
