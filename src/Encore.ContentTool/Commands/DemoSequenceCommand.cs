/*
 * Checks the command line in full, then renders one generated performer into a sequence file and a
 * WAV of matching length, both sharing a base name in the output folder. Usage errors are thrown
 * before the folder is created, so a rejected command leaves nothing on disk.
 */
using System.Diagnostics;
using System.Globalization;
using Encore.ContentTool.Demo;
using Encore.ContentTool.Volumetric;

namespace Encore.ContentTool.Commands;

/// <summary><c>demo-sequence</c>: writes the procedural performer as NAME.4ds and its soundtrack as NAME.wav.</summary>
public sealed class DemoSequenceCommand : ICommand
{
    /// <inheritdoc />
    public string Name => "demo-sequence";

    /// <inheritdoc />
    public string Usage => "demo-sequence --out DIR --name NAME [--frames 150] [--fps 30] [--texture 512] [--vertices 5000]";

    /// <inheritdoc />
    public int Run(CommandOptions options, TextWriter output)
    {
        string folder = options.Text("out");
        string name = options.Text("name");
        int frames = options.Integer("frames", 150, 1, 100_000);
        float fps = options.Number("fps", 30f, 1f, 240f);
        int texture = options.Integer("texture", 512, 16, 4096);
        int vertices = options.Integer("vertices", 5000, 500, FourDsWriter.MaxVertices);
        // Must follow every option read above: an option counts as known only once it has been
        // read.
        options.RejectUnknown();
        // An empty value passes Text, which rejects only a missing option, so it is caught here.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new UsageException($"--name \"{name}\" is not a plain file name.");
        // The range check alone would let 520 through; 520 % 16 is 8, so it is refused.
        if (texture % 16 != 0) throw new UsageException($"--texture must be a multiple of 16, got {texture}.");

        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(folder);
        var sequence = new PerformerSequence(frames, fps, texture, vertices);
        string sequencePath = Path.Combine(folder, name + ".4ds");
        FourDsWriter.Write(sequencePath, sequence);
        string soundPath = Path.Combine(folder, name + ".wav");
        // Length in seconds; fps is a float, so the division keeps fractions: 150 / 30 gives 5.
        Soundtrack.WriteWav(soundPath, frames / fps);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Wrote {sequencePath} ({new FileInfo(sequencePath).Length} bytes, {frames} frames at {fps} fps, texture {texture}) and {soundPath} in {watch.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }
}
