/*
 * Maps GET /health on the given group: the handler pings the store on each request and answers 200
 * or 503, both with the same JSON shape of status word, assembly version and clock time.
 */
using Brickvolley.Protocol;
using Brickvolley.Server.Storage;

namespace Brickvolley.Server.Api;

static class HealthEndpoints
{
    static readonly string Version = typeof(HealthEndpoints).Assembly.GetName().Version?.ToString() ?? "0";

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/health", async (IServerStore store, TimeProvider clock, CancellationToken ct) =>
        {
            var ok = await store.PingAsync(ct);
            var answer = new HealthAnswer(ok ? "ok" : "store_unavailable", Version, clock.GetUtcNow().ToUnixTimeMilliseconds());
            return Results.Json(answer, ProtocolJson.Context.HealthAnswer, statusCode: ok ? 200 : 503);
        });
    }
}
