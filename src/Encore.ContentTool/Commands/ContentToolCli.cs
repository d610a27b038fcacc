using System.CommandLine;
using Encore.Engine.Media;

namespace Encore.ContentTool.Commands;

/// <summary>
/// The content tool's command line: one subcommand per task, options and <c>--help</c> through System.CommandLine.
/// Exit codes: 0 done, 1 the task failed (a missing file, a refused upload, bad input), 2 a bad command line.
/// </summary>
public static class ContentToolCli
{
    public static int Run(string[] args)
    {
        var root = new RootCommand("Encore's content tool: encodes captures as 4DS sequences, inspects them, packs track bundles and publishes content.")
        {
            new EncodeCommand(),
            new InspectCommand(),
            new PackCommand(),
            new PublishCommand(),
            new DemoContentCommand(),
            new DemoSequenceCommand(),
            new PrintCoverCommand(),
            new CalibrateCameraCommand(),
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine($"See --help for the commands and their options.");
            return 2;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException
            or MediaProcessException or MediaToolMissingException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException
            // A store that cannot be reached or dies mid-run.
            or HttpRequestException)
        {
            Console.Error.WriteLine($"{parsed.CommandResult.Command.Name} failed: {e.Message}");
            return 1;
        }
    }
}
