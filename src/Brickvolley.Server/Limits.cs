namespace Brickvolley.Server;

/// <summary>Hard caps on what a client may send.</summary>
public static class Limits
{
    /// <summary>A saved game's cover (1 MiB) and payload (64 KiB) travel as base64 in one request.</summary>
    public const long MaxRequestBody = 1_600_000;
}
