namespace Launchpad.DevServer.Hosting;

/// <summary>A host lifetime that hooks no console signals: the process that embeds the backend decides when it stops.</summary>
internal sealed class NoLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
