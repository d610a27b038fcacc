using Microsoft.Extensions.Hosting;

namespace Encore.ContentServer.Hosting;

/// <summary>A host lifetime that registers no signal handlers: the server starts and stops only when told.</summary>
internal sealed class OwnerHandlesSignals : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
