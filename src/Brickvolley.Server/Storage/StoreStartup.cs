namespace Brickvolley.Server.Storage;

/// <summary>Brings the schema up to date before the server takes its first request, and closes the store at the end.</summary>
sealed class StoreStartup(IServerStore store, ServerOptions options, ILogger<StoreStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken);
        log.LogInformation("Storage ready: {Kind}, schema version {Version}",
            options.PostgresConnectionString is null ? "SQLite in " + options.ResolvedDataFolder : "PostgreSQL",
            await store.SchemaVersionAsync(cancellationToken));
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
