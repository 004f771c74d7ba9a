using Brickvolley.Protocol;

namespace Brickvolley.Server.Api;

static class HealthEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/health", (TimeProvider clock) =>
            Results.Ok(new HealthAnswer("ok", typeof(HealthEndpoints).Assembly.GetName().Version?.ToString() ?? "0",
                clock.GetUtcNow().ToUnixTimeMilliseconds())));
    }
}
