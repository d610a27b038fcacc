using System.Globalization;
using Encore.Authoring.Progress;
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Inspection;

/// <summary>
/// What the format cost a sequence: every frame decoded back by the app's decoder and compared with the frame it
/// was written from, the vertex error as a share of the bounding box's diagonal and the texture's PSNR over its
/// RGB channels (against the source picture as resampled to the sequence's edge).
/// </summary>
public sealed record QualityReport(double MaxVertexError, double MeanVertexError, double TexturePsnr)
{
    /// <summary>Decodes <paramref name="path"/> and compares each frame with <paramref name="source"/>'s.</summary>
    /// <exception cref="InvalidDataException">The decoder refuses the file or hands out a frame unlike its source.</exception>
    public static QualityReport Measure(IMeshSequenceSource source, string path, IProgressStep step)
    {
        using var decoded = DecodedSequence.Open(path);
        double diagonal = Math.Max((source.BoundsMax - source.BoundsMin).Length(), 1e-12);
        double max = 0, sum = 0, psnr = double.PositiveInfinity;
        long vertices = 0;
        byte[]? measuredTexture = null;
        for (int f = 0; f < source.FrameCount; f++)
        {
            var frame = source.GetFrame(f);
            decoded.Read(f);
            if (decoded.VertexCount != frame.VertexCount || decoded.TriangleCount != frame.TriangleCount)
                throw new InvalidDataException($"frame {f} decodes to {decoded.VertexCount} vertices and {decoded.TriangleCount} triangles, not {frame.VertexCount} and {frame.TriangleCount}");
            for (int i = 0; i < frame.Positions.Length; i += 3)
            {
                double dx = frame.Positions[i] - decoded.Positions[i], dy = frame.Positions[i + 1] - decoded.Positions[i + 1], dz = frame.Positions[i + 2] - decoded.Positions[i + 2];
                double error = Math.Sqrt(dx * dx + dy * dy + dz * dz) / diagonal;
                max = Math.Max(max, error);
                sum += error;
            }
            vertices += frame.VertexCount;
            // A texture shared by neighbouring frames is the same array: it is measured once.
            if (frame.TextureRgba.Length > 0 && !ReferenceEquals(frame.TextureRgba, measuredTexture))
            {
                psnr = Math.Min(psnr, Psnr(frame.TextureRgba, Bc1Decoder.Decode(decoded.Texture, source.TextureSize)));
                measuredTexture = frame.TextureRgba;
            }
            step.Advance();
        }
        return new QualityReport(max, sum / Math.Max(1, vertices), source.TextureSize > 0 ? psnr : double.NaN);
    }

    /// <summary>One line for the user.</summary>
    public override string ToString()
    {
        var texture = double.IsNaN(TexturePsnr) ? "no texture" : double.IsPositiveInfinity(TexturePsnr) ? "texture exact" : $"texture PSNR {TexturePsnr:0.0} dB";
        return string.Create(CultureInfo.InvariantCulture,
            $"Quality: vertex error at most {MaxVertexError * 100:0.0000} % of the bounding box (mean {MeanVertexError * 100:0.0000} %); {texture}");
    }

    private static double Psnr(byte[] expected, byte[] actual)
    {
        double squares = 0;
        for (int i = 0; i < expected.Length; i += 4)
            for (int c = 0; c < 3; c++)
            {
                double d = expected[i + c] - actual[i + c];
                squares += d * d;
            }
        double mse = squares / (expected.Length / 4 * 3);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
