/*
 * Turns a capture into a 4DS file, measures the quality of what was written and, when asked, adds
 * a soundtrack to a content project. Run first checks the options that depend on each other, then
 * picks a frame reader by the input's extension. Both readers are used through ICaptureFrames, so
 * the later steps are the same for meshes and glTF. One CaptureSequence serves both the encoding
 * and the measuring, which must follow in that order because the measuring takes the finished
 * file's path.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Encore.Authoring.Progress;
using Encore.Authoring.Volumetric;
using Encore.ContentTool.Capture;
using Encore.ContentTool.Inspection;
using Encore.ContentTool.Progress;
using Encore.Engine.Media;

namespace Encore.ContentTool.Commands;

/// <summary>
/// <c>encode</c>: a 4DS sequence from a folder of per-frame OBJ or PLY meshes or from an animated glTF/GLB,
/// with an optional soundtrack put into a content project.
/// </summary>
public sealed class EncodeCommand : Command
{
    private readonly Argument<string> _input = new("input") { Description = "A folder of numbered .obj/.ply frames, or a .gltf/.glb file." };
    private readonly Option<string> _out = new("--out") { Description = "The .4ds file to write.", Required = true };
    private readonly Option<float> _fps = new Option<float>("--fps") { Description = "Frames per second: the folder's rate, or the rate the animation is sampled at.", DefaultValueFactory = _ => 30f }.Within(1f, 240f);
    private readonly Option<string?> _animation = new("--animation") { Description = "The glTF animation to sample; the model's first when not given." };
    private readonly Option<string?> _texture = new("--texture") { Description = "One picture (PNG or JPEG) for every frame, in place of the meshes' own." };
    /// <summary>
    /// The default 0 also passes the multiple-of-4 check in Run, so it reaches CaptureSequence.Open
    /// as the request for an automatic size.
    /// </summary>
    private readonly Option<int> _textureSize = new Option<int>("--texture-size") { Description = "Texture edge in texels, a multiple of 4; 0 takes the first picture's larger side.", DefaultValueFactory = _ => 0 }.Within(0, FourDsWriter.MaxTextureSize);
    private readonly Option<string?> _soundtrack = new("--soundtrack") { Description = "A WAV or OGG soundtrack, written into --project as Audio/NAME.ogg with its clip asset." };
    private readonly Option<string?> _project = new("--project") { Description = "The content project folder the soundtrack goes into." };

    public EncodeCommand()
        : base("encode", "Encodes a capture (numbered OBJ/PLY meshes, or an animated glTF/GLB) as a 4DS sequence.")
    {
        Arguments.Add(_input);
        Options.Add(_out);
        Options.Add(_fps);
        Options.Add(_animation);
        Options.Add(_texture);
        Options.Add(_textureSize);
        Options.Add(_soundtrack);
        Options.Add(_project);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var output = parsed.InvocationConfiguration.Output;
        var input = parsed.GetValue(_input)!;
        var outPath = parsed.GetValue(_out)!;
        var soundtrack = parsed.GetValue(_soundtrack);
        var project = parsed.GetValue(_project);
        if (parsed.GetValue(_textureSize) % 4 != 0) throw new UsageException($"--texture-size must be a multiple of 4, got {parsed.GetValue(_textureSize)}.");
        // Either both options are given or neither is. The soundtrack step at the end relies on
        // this when it treats project as not null after testing only soundtrack.
        if ((soundtrack is null) != (project is null)) throw new UsageException("--soundtrack and --project go together: the soundtrack is written into the project.");
        // The extension alone decides how the input is read, in any letter case, so MODEL.GLB
        // counts as glTF. What must exist follows from it: a file for glTF, a folder for
        // everything else. A folder named take.glb is therefore refused.
        bool gltf = Path.GetExtension(input).ToLowerInvariant() is ".gltf" or ".glb";
        if (gltf ? !File.Exists(input) : !Directory.Exists(input))
            throw new UsageException($"{Path.GetFullPath(input)} is neither a folder of frames nor a .gltf/.glb file.");
        if (!gltf && parsed.GetValue(_animation) is not null) throw new UsageException("--animation is for a glTF model.");

        var watch = Stopwatch.StartNew();
        ICaptureFrames frames = gltf
            ? new GltfFrames(input, parsed.GetValue(_animation), parsed.GetValue(_fps))
            : new MeshFolderFrames(input, parsed.GetValue(_fps));
        // Null means that no shared picture was given, leaving the meshes' own textures in use.
        var shared = parsed.GetValue(_texture) is { } texture ? CaptureTexture.FromFile(texture) : null;
        var quality = ConsoleProgress.Run(progress =>
        {
            CaptureSequence sequence;
            // Each step is disposed before the next one starts, so the progress display shows one
            // stage at a time. The sequence is declared outside because it outlives the reading
            // step.
            using (var step = progress.Start("Reading frames", frames.Count))
                sequence = CaptureSequence.Open(frames, shared, parsed.GetValue(_textureSize), step);
            // The full path is taken first because a bare name such as show.4ds has an empty
            // directory part, which CreateDirectory rejects; made absolute, it yields the current
            // folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            using (var step = progress.Start("Encoding frames", frames.Count))
                FourDsWriter.Write(outPath, new CountingSequenceSource(sequence, step));
            // The report becomes the result of ConsoleProgress.Run, so it is printed after the
            // progress display has finished.
            using (var step = progress.Start("Measuring quality", frames.Count))
                return QualityReport.Measure(sequence, outPath, step);
        });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Wrote {Path.GetFullPath(outPath)} ({new FileInfo(outPath).Length} bytes, {frames.Count} frames at {frames.FrameRate} fps) in {watch.Elapsed.TotalSeconds:0.0} s"));
        output.WriteLine(quality);
        if (soundtrack is not null)
        {
            // The soundtrack takes its name from the output file, not from its own: --out
            // takes/show.4ds gives Audio/show.ogg and Audio/show.clip.json. This happens after the
            // sequence is written, so a failure here leaves the finished .4ds in place.
            var name = Path.GetFileNameWithoutExtension(outPath);
            foreach (var asset in SoundtrackAssets.WriteAsync(soundtrack, project!, name, new MediaTools("ffmpeg", "ffprobe")).GetAwaiter().GetResult())
                output.WriteLine($"Wrote {Path.Combine(Path.GetFullPath(project!), asset)}");
        }
        return 0;
    }
}
