using Microsoft.Extensions.Hosting;

namespace Marlow.Tools.Server.Http;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server is stopped by its owner (the command
/// line or the embedding player), never by Ctrl+C behind the owner's back.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
