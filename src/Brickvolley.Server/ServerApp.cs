using Brickvolley.Protocol;
using Brickvolley.Server.Api;
using Brickvolley.Server.Identity;
using Brickvolley.Server.Rooms;
using Brickvolley.Server.Storage;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;

namespace Brickvolley.Server;

/// <summary>
/// Builds the server: the same code runs from its own command line, embedded in the desktop game and in tests.
/// </summary>
public static class ServerApp
{
    /// <summary>Requests under this path may carry the access token in the query (WebSockets cannot set headers).</summary>
    public const string HubPathPrefix = "/v1/rooms";

    /// <summary>Builds a server from explicit options (the embedded case); <paramref name="configure"/> may add to it.</summary>
    public static WebApplication Build(ServerOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ServerApp).Assembly.GetName().Name });
        builder.Configuration.AddInMemoryCollection(options.ToConfiguration());
        configure?.Invoke(builder);
        return Build(builder);
    }

    /// <summary>Builds and starts a server; stop it with <c>StopAsync</c> and dispose it.</summary>
    public static async Task<WebApplication> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = Build(options);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        return app;
    }

    static readonly Dictionary<string, string> Switches = new()
    {
        ["--address"] = $"{ServerOptions.Section}:Address",
        ["--data"] = $"{ServerOptions.Section}:DataFolder",
        ["--postgres"] = $"{ServerOptions.Section}:Postgres",
        ["--redis"] = $"{ServerOptions.Section}:Redis",
    };

    /// <summary>Builds the server from a command line (and the usual configuration sources).</summary>
    public static WebApplication BuildFromArgs(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Configuration.AddCommandLine(args, Switches);
        return Build(builder);
    }

    static WebApplication Build(WebApplicationBuilder builder)
    {
        var startOptions = ServerOptions.FromConfiguration(builder.Configuration);
        builder.WebHost.UseUrls(startOptions.Address);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Limits.MaxRequestBody;
        });

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        // Read when first needed, so a host (or a test) can still change configuration after this builder ran.
        services.AddSingleton(sp => ServerOptions.FromConfiguration(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => SigningKey.Load(sp.GetRequiredService<ServerOptions>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<SigningKey>()));
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<IServerStore>(sp =>
        {
            var o = sp.GetRequiredService<ServerOptions>();
            return o.PostgresConnectionString is { } pg ? new PostgresStore(pg) : SqliteStore.InFolder(o.ResolvedDataFolder);
        });
        services.AddHostedService<StoreStartup>();
        services.AddSingleton<IdentityService>();
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddGuards();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Context);
            // Strict reading: a missing member, a null where none belongs or a number in quotes is a bad request.
            o.SerializerOptions.RespectNullableAnnotations = true;
            o.SerializerOptions.RespectRequiredConstructorParameters = true;
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenIssuer, TimeProvider>((o, issuer, clock) =>
            {
                o.MapInboundClaims = false;
                o.TokenValidationParameters = issuer.ValidationParameters();
                o.TimeProvider = clock;
                o.Events = new JwtBearerEvents
                {
                    OnChallenge = async ctx =>
                    {
                        ctx.HandleResponse();
                        ctx.Response.Headers.WWWAuthenticate = "Bearer";
                        await Guards.Refuse(ctx.HttpContext, StatusCodes.Status401Unauthorized, "bad_token",
                            ctx.AuthenticateFailure is null ? "Sign in first." : "The access token is not valid or has expired.");
                    },
                    OnMessageReceived = ctx =>
                    {
                        if (ctx.Request.Path.StartsWithSegments(HubPathPrefix)
                            && ctx.Request.Query.TryGetValue("access_token", out var token))
                            ctx.Token = token;
                        return Task.CompletedTask;
                    },
                };
            });
        services.AddAuthorization();
        services.AddBrickvolleyRooms(startOptions.RedisAddress);

        var app = builder.Build();
        app.UseGuards();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();

        var v1 = app.MapGroup("/v1");
        HealthEndpoints.Map(v1);
        Endpoints.Map(v1);
        app.MapBrickvolleyRooms();
        return app;
    }
}
