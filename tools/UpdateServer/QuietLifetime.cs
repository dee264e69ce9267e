namespace Zarvik.UpdateServer;

/// <summary>A host lifetime that leaves signals alone: the command line stops the server itself, and a server
/// started inside another program (tests) must not take over that program's Ctrl-C.</summary>
sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
