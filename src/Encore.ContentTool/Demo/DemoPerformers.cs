using Encore.ContentTool.Demo.Album;
using Encore.ContentTool.Volumetric;

namespace Encore.ContentTool.Demo;

/// <summary>The performer of each sequence of the album: full versions ten seconds long, previews four.</summary>
public static class DemoPerformers
{
    public const float FrameRate = 30f;

    public static IMeshSequenceSource For(DemoSequence sequence) => sequence.Full
        ? new PerformerSequence(frameCount: 300, FrameRate, textureSize: 512, vertexTarget: 5000)
        : new PerformerSequence(frameCount: 120, FrameRate, textureSize: 256, vertexTarget: 3000);
}
