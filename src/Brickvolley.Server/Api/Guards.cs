using System.Net;
using System.Threading.RateLimiting;
using Brickvolley.Protocol;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace Brickvolley.Server.Api;

/// <summary>Rate limits per player and per address (settings under Brickvolley:RateLimits).</summary>
public sealed record RateLimitOptions
{
    public int PerAddressPerSecond { get; init; } = 200;
    public int PerPlayerPerSecond { get; init; } = 30;
    /// <summary>Sign-in, refresh, link and link-code requests from one address per minute.</summary>
    public int SignInPerAddressPerMinute { get; init; } = 30;
}

/// <summary>What stands before the endpoints: size caps, rate limits, and the one shape of every refusal.</summary>
static class Guards
{
    /// <summary>Body cap of every request but a save commit.</summary>
    public const long SmallBody = 16 * 1024;

    public static void AddGuards(this IServiceCollection services)
    {
        services.AddExceptionHandler<RefusalHandler>();
        services.AddRateLimiter(_ => { });
        // Read when first needed, so a host or a test can still set the limits.
        services.AddOptions<Microsoft.AspNetCore.RateLimiting.RateLimiterOptions>().Configure<IConfiguration>((o, config) =>
        {
            var limits = config.GetSection("Brickvolley:RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions();
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(
                    "a:" + Address(ctx), _ => Bucket(limits.PerAddressPerSecond))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => ctx.User.FindFirst("sub")?.Value is { } player
                    ? RateLimitPartition.GetTokenBucketLimiter("p:" + player, _ => Bucket(limits.PerPlayerPerSecond))
                    : RateLimitPartition.GetNoLimiter("anonymous")));
            o.AddPolicy(Endpoints.SignInPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter("s:" + Address(ctx), _ =>
                new FixedWindowRateLimiterOptions { PermitLimit = limits.SignInPerAddressPerMinute, Window = TimeSpan.FromMinutes(1) }));
            o.OnRejected = async (ctx, ct) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Refuse(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "rate_limited", "Too many requests; slow down.");
            };
        });
    }

    sealed class RefusalHandler : IExceptionHandler
    {
        public async ValueTask<bool> TryHandleAsync(HttpContext ctx, Exception e, CancellationToken ct)
        {
            switch (e)
            {
                case Rejection r:
                    await Refuse(ctx, r.Status, r.Code, r.Message);
                    return true;
                case BadHttpRequestException b:
                    // Malformed JSON, a missing member, a wrong content type, a body over its cap.
                    var (status, code, message) = b.StatusCode switch
                    {
                        413 => (413, "body_too_large", "The request body is too large."),
                        415 => (415, "bad_content_type", "Send JSON."),
                        _ => (400, "bad_request", "The request could not be read."),
                    };
                    await Refuse(ctx, status, code, message);
                    return true;
                default:
                    return false;
            }
        }
    }

    static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = perSecond * 2,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    /// <summary>Writes a refusal and its log line. Never an exception's text or stack: only our own message.</summary>
    public static Task Refuse(HttpContext ctx, int status, string code, string message)
    {
        ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Brickvolley.Server.Refused")
            .LogWarning("Refused {Method} {Path} from {Address}: {Status} {Code} ({Message})",
                ctx.Request.Method, ctx.Request.Path.Value, Address(ctx), status, code, message);
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(new ErrorAnswer(code, message), ProtocolJson.Context.ErrorAnswer);
    }

    public static void UseGuards(this WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Only what no refusal covers reaches here; the client learns nothing of it.
            ExceptionHandler = ctx =>
            {
                ctx.Response.StatusCode = 500;
                return ctx.Response.WriteAsJsonAsync(new ErrorAnswer("server_error", "The server failed; try again later."),
                    ProtocolJson.Context.ErrorAnswer);
            },
        });

        // Size caps before anything reads the body.
        app.Use(async (ctx, next) =>
        {
            var cap = HttpMethods.IsPut(ctx.Request.Method) && ctx.Request.Path.StartsWithSegments("/v1/saves")
                ? Limits.MaxRequestBody : SmallBody;
            if (ctx.Request.ContentLength > cap)
            {
                await Refuse(ctx, 413, "body_too_large", $"The request body is larger than {cap} bytes.");
                return;
            }
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = cap;
            await next();
        });
    }
}
