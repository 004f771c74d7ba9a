namespace Brickvolley.Server;

/// <summary>How one server instance runs: where it listens, where it keeps its data, which database it uses.</summary>
public sealed record ServerOptions
{
    public const string DefaultAddress = "http://127.0.0.1:5180";

    /// <summary>The URL Kestrel listens on, e.g. http://0.0.0.0:5180 to serve a network.</summary>
    public string Address { get; init; } = DefaultAddress;

    /// <summary>Folder of the SQLite database and the generated signing key; null means the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A PostgreSQL connection string; when set the server stores everything there instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Redis address (host:port) for scaled-out rooms; null on a single node.</summary>
    public string? RedisAddress { get; init; }

    /// <summary>Base64 token-signing key (at least 32 bytes); null means the key file in the data folder.</summary>
    public string? SigningKey { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "brickvolley-server");

    internal const string Section = "Brickvolley";

    internal static ServerOptions FromConfiguration(IConfiguration config)
    {
        var s = config.GetSection(Section);
        static string? Blank(string? v) => string.IsNullOrWhiteSpace(v) ? null : v;
        return new ServerOptions
        {
            Address = Blank(s["Address"]) ?? DefaultAddress,
            DataFolder = Blank(s["DataFolder"]),
            PostgresConnectionString = Blank(s["Postgres"]),
            RedisAddress = Blank(s["Redis"]),
            SigningKey = Blank(s["SigningKey"]),
        };
    }

    internal IEnumerable<KeyValuePair<string, string?>> ToConfiguration() =>
    [
        new($"{Section}:Address", Address),
        new($"{Section}:DataFolder", DataFolder),
        new($"{Section}:Postgres", PostgresConnectionString),
        new($"{Section}:Redis", RedisAddress),
        new($"{Section}:SigningKey", SigningKey),
    ];

    public string ResolvedDataFolder => DataFolder ?? DefaultDataFolder();
}
