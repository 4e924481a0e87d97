using Microsoft.Extensions.Hosting;

namespace Zorvane.Server.Hosting;

/// <summary>A host's lifetime inside another program: it waits for nothing and takes no signal.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
