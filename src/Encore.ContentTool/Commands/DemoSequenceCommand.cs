/*
 * Generates a procedural performer and writes it as a sequence file with a WAV of matching length
 * beside it. The constructor registers the options, whose ranges are set where they are declared,
 * and names Run as the action. Run adds the checks that a range cannot express, then writes the
 * sequence before the sound and reports both paths, the size and the time taken.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Encore.Authoring.Demo;
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Commands;

/// <summary><c>demo-sequence</c>: writes the procedural performer as NAME.4ds and its soundtrack as NAME.wav.</summary>
public sealed class DemoSequenceCommand : Command
{
    private readonly Option<string> _out = new("--out") { Description = "The folder to write into (made when missing).", Required = true };
    private readonly Option<string> _name = new("--name") { Description = "The file name, without extension.", Required = true };
    /// <summary>
    /// Within is applied to the option itself, so Run reads the value without checking its range
    /// again.
    /// </summary>
    private readonly Option<int> _frames = new Option<int>("--frames") { Description = "Number of frames.", DefaultValueFactory = _ => 150 }.Within(1, 100_000);
    private readonly Option<float> _fps = new Option<float>("--fps") { Description = "Frames per second.", DefaultValueFactory = _ => 30f }.Within(1f, 240f);
    private readonly Option<int> _texture = new Option<int>("--texture") { Description = "Texture edge in texels (a multiple of 16).", DefaultValueFactory = _ => 512 }.Within(16, 4096);
    private readonly Option<int> _vertices = new Option<int>("--vertices") { Description = "Vertices per frame, about.", DefaultValueFactory = _ => 5000 }.Within(500, FourDsWriter.MaxVertices);

    public DemoSequenceCommand()
        : base("demo-sequence", "Writes the procedural performer as NAME.4ds and its soundtrack as NAME.wav.")
    {
        Options.Add(_out);
        Options.Add(_name);
        Options.Add(_frames);
        Options.Add(_fps);
        Options.Add(_texture);
        Options.Add(_vertices);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        string folder = parsed.GetValue(_out)!;
        string name = parsed.GetValue(_name)!;
        int frames = parsed.GetValue(_frames);
        float fps = parsed.GetValue(_fps);
        int texture = parsed.GetValue(_texture);
        // The name is joined to the folder with an extension added, so it must be a single file
        // name. A directory separator counts as an invalid character here, which keeps both files
        // directly in --out. This check and the next come before the folder is created, so a usage
        // error leaves nothing on disk.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new UsageException($"--name \"{name}\" is not a plain file name.");
        // The option's range covers only 16 to 4096; 100 lies inside it but leaves a remainder of
        // 4 and is refused here.
        if (texture % 16 != 0) throw new UsageException($"--texture must be a multiple of 16, got {texture}.");

        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(folder);
        var sequence = new PerformerSequence(frames, fps, texture, parsed.GetValue(_vertices));
        string sequencePath = Path.Combine(folder, name + ".4ds");
        FourDsWriter.Write(sequencePath, sequence);
        string soundPath = Path.Combine(folder, name + ".wav");
        // The sound lasts as long as the pictures. The division is in floating point because fps
        // is a float: 150 frames at 30 fps give 5 seconds, and 100 frames at 30 fps give about
        // 3.33.
        Soundtrack.WriteWav(soundPath, frames / fps);
        parsed.InvocationConfiguration.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Wrote {sequencePath} ({new FileInfo(sequencePath).Length} bytes, {frames} frames at {fps} fps, texture {texture}) and {soundPath} in {watch.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }
}
