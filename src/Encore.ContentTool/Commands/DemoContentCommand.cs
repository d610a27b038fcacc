using Encore.ContentTool.Demo;
using Encore.Engine.Media;

namespace Encore.ContentTool.Commands;

/// <summary><c>demo-content</c>: writes the demo album's records, images, clips, performer sequences and packed tracks into a content folder.</summary>
public sealed class DemoContentCommand : ICommand
{
    /// <inheritdoc />
    public string Name => "demo-content";

    /// <inheritdoc />
    public string Usage => "demo-content --out CONTENT_DIR [--bucket encore-demo]";

    /// <inheritdoc />
    public int Run(CommandOptions options, TextWriter output)
    {
        var folder = options.Text("out");
        var bucket = options.Optional("bucket") ?? "encore-demo";
        options.RejectUnknown();
        DemoContent.WriteAsync(folder, bucket, new MediaTools("ffmpeg", "ffprobe")).GetAwaiter().GetResult();
        output.WriteLine($"Wrote the demo content to {Path.GetFullPath(folder)}");
        return 0;
    }
}
