using System.Runtime.InteropServices;
using Encore.ContentServer.Hosting;

// Command line: --content DIR [--port N] --token T [--bucket NAME]. The first line on standard output is
// "listening on http://127.0.0.1:PORT"; log lines go to standard error.
var settings = CommandLine.Parse(args);
if (settings.Error is not null)
{
    Console.Error.WriteLine(settings.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

RunningContentServer server;
try
{
    server = await ContentServerHost.StartAsync(settings.Options!);
}
catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

Console.Out.WriteLine($"listening on {server.BaseUrl}");
Console.Out.Flush();

var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
await server.StopAsync();
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
