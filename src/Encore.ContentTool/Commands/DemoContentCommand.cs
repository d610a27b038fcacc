/*
 * Writes the demo album into a folder by running DemoContent.WriteAsync under a console progress
 * display. The constructor registers both options and the action; Run blocks until the writing
 * ends and reports the folder only on success.
 */
using System.CommandLine;
using Encore.Authoring.Demo;
using Encore.ContentTool.Progress;
using Encore.Engine.Media;

namespace Encore.ContentTool.Commands;

/// <summary><c>demo-content</c>: writes the demo album's records, images, clips, performer sequences and packed tracks into a content folder.</summary>
public sealed class DemoContentCommand : Command
{
    private readonly Option<string> _out = new("--out") { Description = "The content folder to write.", Required = true };
    private readonly Option<string> _bucket = new("--bucket") { Description = "The bucket the album is written under.", DefaultValueFactory = _ => "encore-demo" };

    public DemoContentCommand()
        : base("demo-content", "Writes the demo album (records, images, clips, performer sequences, packed tracks) into a content folder.")
    {
        Options.Add(_out);
        Options.Add(_bucket);
        SetAction(Run);
    }

    private int Run(ParseResult parsed)
    {
        var folder = parsed.GetValue(_out)!;
        ConsoleProgress.Run(progress =>
        {
            // GetResult rethrows the task's own exception rather than an AggregateException, so
            // ContentToolCli's catch filter can match its type and give exit code 1. The 0
            // returned afterwards only gives ConsoleProgress.Run a result, which is dropped here.
            DemoContent.WriteAsync(folder, parsed.GetValue(_bucket)!, new MediaTools("ffmpeg", "ffprobe"), progress: progress).GetAwaiter().GetResult();
            return 0;
        });
        parsed.InvocationConfiguration.Output.WriteLine($"Wrote the demo content to {Path.GetFullPath(folder)}");
        return 0;
    }
}
