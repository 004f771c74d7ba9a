/*
 * Maps HTTP routes to lambdas that check the input, call the store or the identity service, and
 * shape the result into wire records. Map is the entry point and hands three authorized groups to
 * the MapX methods. Handlers keep no state between requests: the player comes from the token
 * through Me, the time from Now. Refusals are thrown as Rejection, so the host must turn that
 * exception into an error answer. Checks come before the store write, so a refused request changes
 * nothing.
 */
using System.Security.Claims;
using Brickvolley.Protocol;
using Brickvolley.Server.Identity;
using Brickvolley.Server.Images;
using Brickvolley.Server.Storage;

namespace Brickvolley.Server.Api;

/// <summary>The JSON API under /v1. The player is always the token's subject: no request names another player's data.</summary>
static class Endpoints
{
    /// <summary>
    /// The host must register a rate limiter policy under this name, or requests to the routes that
    /// use it fail.
    /// </summary>
    public const string SignInPolicy = "signin";

    /// <summary>
    /// Looks up the claim by its raw name, so token validation must leave "sub" unmapped; otherwise
    /// every call here ends in 401.
    /// </summary>
    static string Me(ClaimsPrincipal user) => user.FindFirstValue("sub") ?? throw new Rejection(401, "no_subject", "The token names no player.");

    /// <summary>
    /// Unix time in UTC milliseconds, the unit the store is given for scores, progress and saves.
    /// </summary>
    static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Handler parameters are bound by kind: names in the route, then registered services, then the
    /// JSON body. IdentityService, IServerStore and TimeProvider must therefore be registered, or
    /// they would be taken for the body.
    /// </summary>
    public static void Map(RouteGroupBuilder v1)
    {
        var auth = v1.MapGroup("/auth").RequireRateLimiting(SignInPolicy);
        auth.MapPost("/device", (DeviceSignInRequest r, IdentityService ids, CancellationToken ct) => ids.SignInAsync(r, ct));
        auth.MapPost("/refresh", (RefreshRequest r, IdentityService ids, CancellationToken ct) => ids.RefreshAsync(r, ct));
        auth.MapPost("/link", (LinkRequest r, IdentityService ids, CancellationToken ct) => ids.LinkAsync(r, ct));

        var me = v1.MapGroup("/me").RequireAuthorization();
        // A valid token can name a player the store doesn't return; that gives 404, not 401.
        me.MapGet("", async (ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
            IdentityService.Answer(await store.GetPlayerAsync(Me(user), ct) ?? throw new Rejection(404, "unknown_player", "No such player.")));
        me.MapPut("/name", async (RenameRequest r, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            var name = Validate.DisplayName(r.DisplayName);
            if (!await store.RenameAsync(Me(user), name, ct)) throw new Rejection(404, "unknown_player", "No such player.");
            // Read again after the rename so that the answer shows what the store holds now.
            return IdentityService.Answer((await store.GetPlayerAsync(Me(user), ct))!);
        });
        // Needs a token like the rest of /me, and counts against the sign-in rate limit as well.
        me.MapPost("/link-code", (ClaimsPrincipal user, IdentityService ids, CancellationToken ct) => ids.NewLinkCodeAsync(Me(user), ct))
            .RequireRateLimiting(SignInPolicy);

        v1.MapGet("/avatars/{file}", (string file, HttpContext http) =>
        {
            // "abc.png" gives "abc". Without that exact lower-case ending the id is empty and goes
            // through the same check as any other.
            var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            if (!Validate.IsPlayerId(id)) throw new Rejection(404, "unknown_avatar", "No such avatar.");
            // 86400 seconds is one day. Set only after the id check, so a 404 doesn't carry this
            // header.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(Avatars.Draw(id), "image/png");
        });

        MapLeaderboards(v1.MapGroup("/leaderboards").RequireAuthorization());
        MapAchievements(v1.MapGroup("/achievements").RequireAuthorization());
        MapSaves(v1.MapGroup("/saves").RequireAuthorization());
    }

    /// <summary>
    /// The avatar address is worked out from the player id; the ranked row doesn't hold one.
    /// </summary>
    static LeaderboardEntry Entry(RankedRow r) =>
        new(r.Rank, r.PlayerId, r.DisplayName, IdentityService.AvatarPath(r.PlayerId), r.Score, r.AchievedAt);

    static void MapLeaderboards(RouteGroupBuilder boards)
    {
        boards.MapPost("/{id}/scores", async (string id, ScoreReport r, ClaimsPrincipal user, IServerStore store, TimeProvider clock,
            CancellationToken ct) =>
        {
            var board = Validate.Board(id);
            // The check takes the board too, so call it with the validated board, not the raw id.
            var score = Validate.Score(board, r.Score);
            var result = await store.ReportScoreAsync(board, Me(user), score, Now(clock), ct);
            return new ScoreAnswer(id, result.Best, result.Improved, result.Rank);
        });
        boards.MapGet("/{id}/top", async (string id, int? limit, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            var board = Validate.Board(id);
            // No limit means 100. Values outside the range are refused, not clamped: 0 and 101
            // both fail.
            var n = limit ?? 100;
            if (n is < 1 or > 100) throw Validate.Bad("bad_limit", "limit is 1 to 100.");
            var rows = await store.TopAsync(board, n, ct);
            // Span 0, because only the caller's own row and the player total are used here; Me is
            // null when the store finds no row for the caller.
            var around = await store.AroundAsync(board, Me(user), 0, ct);
            return new LeaderboardPage(id, around.TotalPlayers, rows.Select(Entry).ToList(), around.Me is { } m ? Entry(m) : null);
        });
        boards.MapGet("/{id}/around-me", async (string id, int? span, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            var board = Validate.Board(id);
            // Unlike limit above, 0 is accepted; -1 and 26 are refused.
            var k = span ?? 5;
            if (k is < 0 or > 25) throw Validate.Bad("bad_span", "span is 0 to 25.");
            var around = await store.AroundAsync(board, Me(user), k, ct);
            return new LeaderboardPage(id, around.TotalPlayers, around.Rows.Select(Entry).ToList(), around.Me is { } m ? Entry(m) : null);
        });
    }

    /// <summary>
    /// No record means progress 0 and locked. Unlocked is derived from UnlockedAt, so the two can't
    /// disagree.
    /// </summary>
    static AchievementState State(string id, AchievementRecord? r) =>
        new(id, r?.Progress ?? 0, r?.UnlockedAt is not null, r?.UnlockedAt);

    static void MapAchievements(RouteGroupBuilder achievements)
    {
        achievements.MapGet("", async (ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            // ToDictionary throws on a repeated key, so the store must return at most one record
            // per achievement.
            var mine = (await store.AchievementsAsync(Me(user), ct)).ToDictionary(a => a.AchievementId);
            // Goes by the known ids, not the records: the order is fixed, untouched achievements
            // appear with progress 0, and records with other ids are left out.
            return new AchievementList(WireIds.Achievements.Select(id => State(id, mine.GetValueOrDefault(id))).ToList());
        });
        achievements.MapPost("/{id}/progress", async (string id, ProgressReport r, ClaimsPrincipal user, IServerStore store,
            TimeProvider clock, CancellationToken ct) =>
        {
            var known = Validate.Achievement(id);
            var record = await store.ReportProgressAsync(Me(user), known, Validate.Progress(r.Progress), Now(clock), ct);
            // Answers from the record the store returned, not from the progress the client sent.
            return State(known, record);
        });
    }

    static SaveSlotAnswer Slot(SaveMeta m) => new(m.Slot, m.Description, m.ModifiedAt, m.Version, m.PlayedTimeMs, m.HasCover, m.PayloadBytes);

    static void MapSaves(RouteGroupBuilder saves)
    {
        saves.MapGet("", async (ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
            new SaveSlotList((await store.ListSavesAsync(Me(user), ct)).Select(Slot).ToList()));
        // Opening a slot that holds nothing yet answers version 0: the first commit creates it.
        saves.MapGet("/{slot}", async (string slot, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            var name = Validate.Slot(slot);
            var meta = await store.GetSaveAsync(Me(user), name, ct);
            return meta is null ? new SaveSlotAnswer(name, "", 0, 0, 0, false, 0) : Slot(meta);
        });
        saves.MapGet("/{slot}/data", async (string slot, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            // An empty slot is 404 here, whereas the metadata route above answers version 0.
            var data = await store.ReadSaveDataAsync(Me(user), Validate.Slot(slot), ct)
                ?? throw new Rejection(404, "no_save", "The slot holds no save.");
            return Results.Bytes(data, "application/octet-stream");
        });
        saves.MapGet("/{slot}/cover", async (string slot, ClaimsPrincipal user, IServerStore store, CancellationToken ct) =>
        {
            var cover = await store.ReadSaveCoverAsync(Me(user), Validate.Slot(slot), ct)
                ?? throw new Rejection(404, "no_cover", "The save has no cover.");
            return Results.Bytes(cover, "image/png");
        });
        saves.MapPut("/{slot}", async (string slot, SaveCommitRequest r, ClaimsPrincipal user, IServerStore store, TimeProvider clock,
            CancellationToken ct) =>
        {
            var name = Validate.Slot(slot);
            if (r.ExpectedVersion < 0) throw Validate.Bad("bad_version", "expectedVersion may not be negative.");
            // The limit is 100 years of 365 days, 3,153,600,000,000 ms, itself allowed. The L
            // makes the product long; in int it would overflow.
            if (r.PlayedTimeMs is < 0 or > 100L * 365 * 24 * 3600 * 1000) throw Validate.Bad("bad_played_time", "playedTimeMs is out of range.");
            // Names match exactly, case included, and leaving the strategy out means longest
            // playtime. A new strategy needs its own arm here, or it is refused.
            var policy = r.Strategy switch
            {
                null or WireIds.LongestPlaytime => ConflictPolicy.LongestPlaytime,
                WireIds.KeepStored => ConflictPolicy.KeepStored,
                WireIds.RejectOnConflict => ConflictPolicy.Reject,
                _ => throw Validate.Bad("bad_strategy", "Unknown conflict strategy."),
            };
            var description = Validate.Text(r.Description, WireIds.MaxDescriptionLength, "description");
            var data = Validate.Base64(r.Data, WireIds.MaxPayloadBytes, "data");
            // Measures decoded bytes, not base64 text: 65,536 bytes pass, 65,537 give 413.
            if (data.Length > WireIds.MaxPayloadBytes)
                throw new Rejection(413, "data_too_large", $"data is larger than {WireIds.MaxPayloadBytes} bytes.");
            // Stays null when the client sends no cover, and goes to the store as null.
            byte[]? cover = null;
            if (r.CoverPng is not null)
            {
                cover = Validate.Base64(r.CoverPng, WireIds.MaxCoverBytes, "cover");
                // Size comes before the PNG check, so that check sees at most 1,048,576 bytes.
                if (cover.Length > WireIds.MaxCoverBytes) throw new Rejection(413, "cover_too_large", "The cover is larger than 1 MiB.");
                if (!Png.IsValid(cover)) throw Validate.Bad("cover_not_png", "The cover is not a PNG picture.");
            }
            // The expected version goes to the store with the policy; the store detects the
            // conflict and reports which side was kept.
            var result = await store.CommitSaveAsync(Me(user), name, r.ExpectedVersion, new SaveWrite(description, r.PlayedTimeMs, data, cover),
                policy, Now(clock), ct);
            var answer = new SaveCommitAnswer(Slot(result.Meta), result.Conflict, result.IncomingKept ? "incoming" : "stored");
            // Only the reject policy turns a conflict into 409. Under the others the conflict is
            // already settled, so the status is 200 and the client must read Conflict and Kept.
            // The body is the same either way, so a refused client still learns the slot's current
            // version.
            return policy == ConflictPolicy.Reject && result.Conflict
                ? Results.Json(answer, ProtocolJson.Context.SaveCommitAnswer, statusCode: StatusCodes.Status409Conflict)
                : Results.Json(answer, ProtocolJson.Context.SaveCommitAnswer);
        });
    }
}
