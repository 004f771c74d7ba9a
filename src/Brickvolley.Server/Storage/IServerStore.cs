namespace Brickvolley.Server.Storage;

public sealed record PlayerRecord(string PlayerId, string DisplayName, long CreatedAt);

public sealed record DeviceRecord(string DeviceId, string PlayerId, byte[] SecretHash);

public sealed record RefreshTokenRecord(byte[] TokenHash, string Family, string PlayerId, string DeviceId, long ExpiresAt);

public enum RotateOutcome { Rotated, Reused, Invalid }

public sealed record RotateResult(RotateOutcome Outcome, string? PlayerId, string? DeviceId);

public sealed record ScoreResult(long Best, bool Improved, long Rank);

public sealed record RankedRow(long Rank, string PlayerId, string DisplayName, long Score, long AchievedAt);

public sealed record AroundResult(long TotalPlayers, IReadOnlyList<RankedRow> Rows, RankedRow? Me);

public sealed record AchievementRecord(string AchievementId, double Progress, long? UnlockedAt);

public sealed record SaveMeta(string Slot, string Description, long ModifiedAt, long Version, long PlayedTimeMs,
    bool HasCover, int PayloadBytes);

public sealed record SaveWrite(string Description, long PlayedTimeMs, byte[] Data, byte[]? Cover);

public enum ConflictPolicy { LongestPlaytime, KeepStored, Reject }

/// <summary><see cref="Meta"/> is the slot as it stands after the commit.</summary>
public sealed record CommitResult(SaveMeta Meta, bool Conflict, bool IncomingKept);

/// <summary>
/// Everything the server keeps. Boards are numbered (0 stars, 1 arcade); times are Unix milliseconds; secrets
/// arrive already hashed. Every method is atomic on its own.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema to the newest version; safe to run at every start.</summary>
    Task MigrateAsync(CancellationToken ct = default);
    Task<int> SchemaVersionAsync(CancellationToken ct = default);
    Task<bool> PingAsync(CancellationToken ct = default);

    Task<DeviceRecord?> FindDeviceAsync(string deviceId, CancellationToken ct = default);
    /// <summary>Makes a player with its first device; false when the device id is already taken.</summary>
    Task<bool> CreatePlayerAsync(PlayerRecord player, DeviceRecord device, CancellationToken ct = default);
    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default);
    Task<bool> RenameAsync(string playerId, string displayName, CancellationToken ct = default);
    /// <summary>Attaches a device (new or existing) to a player and revokes the device's earlier sessions.</summary>
    Task AttachDeviceAsync(DeviceRecord device, long now, CancellationToken ct = default);

    Task AddRefreshTokenAsync(RefreshTokenRecord token, CancellationToken ct = default);
    /// <summary>
    /// Swaps a live refresh token for <paramref name="next"/> (same family). A token that was already swapped
    /// revokes its whole family: someone holds a copy.
    /// </summary>
    Task<RotateResult> RotateRefreshTokenAsync(byte[] tokenHash, Func<string, string, string, RefreshTokenRecord> next, long now,
        CancellationToken ct = default);

    Task AddLinkCodeAsync(byte[] codeHash, string playerId, long expiresAt, CancellationToken ct = default);
    /// <summary>Uses up a live code; the player it belongs to, or null.</summary>
    Task<string?> ConsumeLinkCodeAsync(byte[] codeHash, long now, CancellationToken ct = default);

    Task<ScoreResult> ReportScoreAsync(int board, string playerId, long score, long now, CancellationToken ct = default);
    Task<long?> RankOfAsync(int board, string playerId, CancellationToken ct = default);
    Task<IReadOnlyList<RankedRow>> TopAsync(int board, int limit, CancellationToken ct = default);
    Task<AroundResult> AroundAsync(int board, string playerId, int span, CancellationToken ct = default);

    /// <summary>Raises progress (never lowers it); reaching 100 unlocks with this time, once.</summary>
    Task<AchievementRecord> ReportProgressAsync(string playerId, string achievementId, double progress, long now,
        CancellationToken ct = default);
    Task<IReadOnlyList<AchievementRecord>> AchievementsAsync(string playerId, CancellationToken ct = default);

    Task<SaveMeta?> GetSaveAsync(string playerId, string slot, CancellationToken ct = default);
    Task<IReadOnlyList<SaveMeta>> ListSavesAsync(string playerId, CancellationToken ct = default);
    Task<byte[]?> ReadSaveDataAsync(string playerId, string slot, CancellationToken ct = default);
    Task<byte[]?> ReadSaveCoverAsync(string playerId, string slot, CancellationToken ct = default);
    /// <summary>
    /// Writes when <paramref name="expectedVersion"/> is the stored one; otherwise settles the conflict by
    /// <paramref name="policy"/> (the incoming write wins a tie of played time).
    /// </summary>
    Task<CommitResult> CommitSaveAsync(string playerId, string slot, long expectedVersion, SaveWrite write,
        ConflictPolicy policy, long now, CancellationToken ct = default);
}
