namespace Brickvolley.Protocol;

/// <summary>Known ids and limits that client and server agree on.</summary>
public static class WireIds
{
    public const string StarBoard = "leaderboard_star_ranking";
    public const string ArcadeBoard = "leaderboard_arcade_ranking";

    public static readonly IReadOnlyList<string> Leaderboards = [StarBoard, ArcadeBoard];

    public static readonly IReadOnlyList<string> Achievements =
    [
        "achievement_clear_10_level", "achievement_clear_30_level", "achievement_clear_100_level",
        "achievement_clear_150_level", "achievement_clear_200_level",
    ];

    /// <summary>Conflict strategies a commit may name.</summary>
    public const string LongestPlaytime = "longestPlaytime";
    public const string KeepStored = "original";
    public const string RejectOnConflict = "unmerged";

    public const int MaxNameLength = 16;
    public const int MaxDescriptionLength = 100;
    public const int MaxPayloadBytes = 64 * 1024;
    public const int MaxCoverBytes = 1024 * 1024;
    public const int LinkCodeLength = 8;
    /// <summary>Link-code letters: no 0/O, 1/I/L look-alikes.</summary>
    public const string LinkCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
}

/// <summary>Every rejected request answers this body with its 4xx status.</summary>
public sealed record ErrorAnswer(string Error, string Message);

// ---- identity ----

/// <summary>Device sign-in: the device id and its 256-bit secret (base64url) made once by the client.</summary>
public sealed record DeviceSignInRequest(string DeviceId, string DeviceSecret, string? DisplayName = null);

public sealed record RefreshRequest(string RefreshToken);

/// <summary>Signs this device in as the player who asked for the code.</summary>
public sealed record LinkRequest(string Code, string DeviceId, string DeviceSecret);

public sealed record RenameRequest(string DisplayName);

public sealed record PlayerAnswer(string PlayerId, string DisplayName, string AvatarUrl);

public sealed record SessionAnswer(PlayerAnswer Player, string AccessToken, long AccessExpiresAt, string RefreshToken,
    long RefreshExpiresAt);

public sealed record LinkCodeAnswer(string Code, long ExpiresAt);

// ---- leaderboards ----

public sealed record ScoreReport(long Score);

public sealed record ScoreAnswer(string LeaderboardId, long Best, bool Improved, long Rank);

public sealed record LeaderboardEntry(long Rank, string PlayerId, string DisplayName, string AvatarUrl, long Score,
    long AchievedAt);

/// <summary>A slice of a board: the top list, or the rows around the asking player (<see cref="Me"/> lit).</summary>
public sealed record LeaderboardPage(string LeaderboardId, long TotalPlayers, IReadOnlyList<LeaderboardEntry> Entries,
    LeaderboardEntry? Me);

// ---- achievements ----

public sealed record ProgressReport(double Progress);

public sealed record AchievementState(string AchievementId, double Progress, bool Unlocked, long? UnlockedAt);

public sealed record AchievementList(IReadOnlyList<AchievementState> Achievements);

// ---- saved games ----

/// <summary>A slot's metadata; <see cref="Version"/> 0 means the slot holds nothing yet.</summary>
public sealed record SaveSlotAnswer(string Slot, string Description, long ModifiedAt, long Version, long PlayedTimeMs,
    bool HasCover, int PayloadBytes);

public sealed record SaveSlotList(IReadOnlyList<SaveSlotAnswer> Slots);

/// <summary>
/// A commit made against the version that was read. Payload and cover are base64; the cover must be a PNG.
/// </summary>
public sealed record SaveCommitRequest(long ExpectedVersion, string Description, long PlayedTimeMs, string Data,
    string? CoverPng = null, string? Strategy = null);

/// <summary>
/// The slot after a commit. On a conflict <see cref="Conflict"/> is set and <see cref="Kept"/> says whose version
/// stands: "incoming" (this commit) or "stored".
/// </summary>
public sealed record SaveCommitAnswer(SaveSlotAnswer Slot, bool Conflict, string Kept);
