/*
 * Picks the command named by the first argument, runs it with the remaining ones and turns the
 * outcome into an exit code: the command's own result, 2 for wrong usage, or 1 for a listed
 * failure. Other exceptions go unhandled.
 */
using Encore.ContentTool.Commands;
using Encore.Engine.Media;

ICommand[] commands = [new DemoSequenceCommand(), new PackCommand(), new DemoContentCommand(), new PublishCommand()];

if (args.Length == 0 || commands.FirstOrDefault(c => c.Name == args[0]) is not { } command)
{
    Console.Error.WriteLine(args.Length == 0 ? "No command given." : $"Unknown command \"{args[0]}\".");
    Console.Error.WriteLine("Commands:");
    foreach (var c in commands) Console.Error.WriteLine("  " + c.Usage);
    return 2;
}
try
{
    // Parsing happens inside the try, so a UsageException from it also prints the command's usage.
    return command.Run(CommandOptions.Parse(args[1..]), Console.Out);
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: " + command.Usage);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or MediaProcessException or MediaToolMissingException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException)
{
    Console.Error.WriteLine($"{command.Name} failed: {e.Message}");
    return 1;
}
