using Encore.Authoring.Demo.Album;
using Encore.Authoring.Demo.Performer;
using Encore.Authoring.Volumetric;

namespace Encore.Authoring.Demo;

/// <summary>
/// The performer and soundtrack of each sequence of the album. Full versions dance whole loops for at least ten
/// seconds with a detailed body and a 1024² texture; previews dance one loop with a lighter body and texture.
/// </summary>
public static class DemoPerformers
{
    public const float FrameRate = 30f;
    public const int FullVertices = 22000, FullTexture = 1024;
    public const int PreviewVertices = 8000, PreviewTexture = 512;

    public static PerformerStyle StyleOf(DemoTrack track) => PerformerStyle.All.First(s => s.Name == track.Slug);

    /// <summary>Frames of a sequence: whole loops of its dance, at least ten seconds for a full version.</summary>
    public static int FramesOf(DemoSequence sequence)
    {
        float loop = StyleOf(sequence.Track).LoopFrames(FrameRate);
        int loops = sequence.Full ? (int)MathF.Ceiling(10 * FrameRate / loop) : 1;
        return (int)MathF.Round(loops * loop);
    }

    /// <summary>The performer of a sequence; the small variant dances a second at a low detail.</summary>
    public static IMeshSequenceSource For(DemoSequence sequence, DemoQuality quality = DemoQuality.Full) => quality switch
    {
        DemoQuality.Small => new PerformerSequence(sequence.Full ? 30 : 20, FrameRate, 64, 1500, StyleOf(sequence.Track)),
        _ when sequence.Full => new PerformerSequence(FramesOf(sequence), FrameRate, FullTexture, FullVertices, StyleOf(sequence.Track)),
        _ => new PerformerSequence(FramesOf(sequence), FrameRate, PreviewTexture, PreviewVertices, StyleOf(sequence.Track)),
    };

    /// <summary>The music of a track, at its dance's tempo.</summary>
    public static Soundtrack SoundtrackOf(DemoTrack track) => track.Slug switch
    {
        "vellmoor" => new Soundtrack(96f, 49f, [0, 0, 3, 3, 5, 5, 7, 10], [12, 10, 7, 10, 12, 15, 14, 10, 12, 10, 7, 5, 7, 10, 7, 3], 0.3f),
        "tamrisk" => new Soundtrack(120f, 55f, [0, 0, 0, 7, 5, 5, 3, 5], [19, 17, 15, 17, 19, 22, 24, 22, 19, 17, 15, 12, 15, 17, 15, 12], 0.7f),
        _ => new Soundtrack(90f, 61.74f, [0, 4, 7, 4, 5, 9, 7, 2], [16, 19, 23, 21, 19, 16, 14, 12, 16, 19, 21, 24, 23, 19, 16, 14], 0.15f),
    };
}
