/*
 * Prints a text summary of a 4DS file and, on request, checks it for damage. Run takes the figures
 * from SequenceFile, which reads the file without the app's decoder. With --verify it goes on in
 * two stages, first SequenceFile's own per-frame check, then a full decode through
 * DecodedSequence. The first stage that fails ends the run with exit code 1, and the summary has
 * already been printed by then.
 */
using System.CommandLine;
using System.Globalization;
using Encore.ContentTool.Inspection;

namespace Encore.ContentTool.Commands;

/// <summary><c>inspect</c>: what a 4DS file holds; with <c>--verify</c> every frame is checked and decoded, exit 1 when one is damaged.</summary>
public sealed class InspectCommand : Command
{
    private readonly Argument<string> _file = new("file") { Description = "The .4ds file." };
    private readonly Option<bool> _verify = new("--verify") { Description = "Check every frame's checksum and decode every frame with the app's decoder." };

    public InspectCommand()
        : base("inspect", "Prints a 4DS sequence's header, frame count and rate, bitrate, shared sections and frame sizes; --verify decodes every frame.")
    {
        Arguments.Add(_file);
        Options.Add(_verify);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var output = parsed.InvocationConfiguration.Output;
        var path = parsed.GetValue(_file)!;
        if (!File.Exists(path)) throw new UsageException($"{Path.GetFullPath(path)} does not exist.");
        var file = SequenceFile.Read(path);
        // Sorted ascending, so the size line below can take the minimum, median and maximum by
        // position.
        var sizes = file.Records.Select(r => (long)r.Size).Order().ToArray();
        // Formats with the invariant culture, so decimals keep a point whatever the machine's
        // locale.
        string Text(FormattableString line) => line.ToString(CultureInfo.InvariantCulture);
        output.WriteLine(Text($"{Path.GetFullPath(path)}: 4DS version {file.Version}, {file.FrameCount} frames at {file.FrameRate:0.###} fps ({file.FrameCount / file.FrameRate:0.00} s)"));
        output.WriteLine(Text($"  vertices up to {file.MaxVertices}, triangles up to {file.MaxTriangles}; texture {(file.TextureSize > 0 ? $"{file.TextureSize}x{file.TextureSize} BC1" : "none")}"));
        output.WriteLine(Text($"  box ({file.BoxMin.X:0.###}, {file.BoxMin.Y:0.###}, {file.BoxMin.Z:0.###}) to ({file.BoxMax.X:0.###}, {file.BoxMax.Y:0.###}, {file.BoxMax.Z:0.###})"));
        output.WriteLine(Text($"  bitrate {file.BitsPerSecond / 1e6:0.00} Mbit/s ({file.FileSize} bytes)"));
        // A record with a negative Reference counts as a keyframe.
        output.WriteLine(Text($"  shared sections {file.SharedCount} ({file.SharedSize} bytes); keyframes {file.Records.Count(r => r.Reference < 0)}"));
        // With an even count the median is the upper of the two middle sizes: for 4 frames it is
        // sizes[2], the third smallest.
        output.WriteLine(Text($"  frame sizes min {sizes[0]}, median {sizes[sizes.Length / 2]}, max {sizes[^1]} bytes"));
        if (!parsed.GetValue(_verify)) return 0;

        // This stage can name the damaged frames, whereas DecodeAll below only answers yes or no,
        // so it runs first.
        var damaged = file.DamagedFrames();
        if (damaged.Count > 0)
        {
            output.WriteLine($"Damaged: frame{(damaged.Count > 1 ? "s" : "")} {string.Join(", ", damaged)} fail{(damaged.Count > 1 ? "" : "s")} {(file.Version >= 3 ? "its checksum" : "to lie in the file")}");
            return 1;
        }
        using var decoded = DecodedSequence.Open(path);
        if (!decoded.DecodeAll())
        {
            output.WriteLine("Damaged: a frame does not decode");
            return 1;
        }
        output.WriteLine($"Verified: all {file.FrameCount} frames match their checksums and decode");
        return 0;
    }
}
