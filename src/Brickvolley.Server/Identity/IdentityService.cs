/*
 * Gives a device a session, an access token plus a refresh token, by one of three ways: its own
 * secret, an earlier refresh token, or a link code made by a signed-in player. Sign-in and linking
 * both end in SessionAsync, which starts a new token family; RefreshAsync instead rotates inside
 * the existing family. Device secrets, refresh tokens and link codes reach the store only as
 * SHA-256 hashes, so the plain token or code exists only in the answer to the client. Times passed
 * to the store are Unix milliseconds from the injected clock.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using Brickvolley.Protocol;
using Brickvolley.Server.Api;
using Brickvolley.Server.Storage;

namespace Brickvolley.Server.Identity;

/// <summary>Device sign-in, token refresh and device linking.</summary>
public sealed class IdentityService(IServerStore store, TokenIssuer tokens, TimeProvider clock, ILogger<IdentityService> log)
{
    /// <summary>
    /// Counted from the making of each token, so every successful refresh starts a new 30 days.
    /// </summary>
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);
    public static readonly TimeSpan LinkCodeLifetime = TimeSpan.FromMinutes(10);

    static Rejection Unauthorized(string code, string message) => new(StatusCodes.Status401Unauthorized, code, message);

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string AvatarPath(string playerId) => $"/v1/avatars/{playerId}.png";

    public static PlayerAnswer Answer(PlayerRecord p) => new(p.PlayerId, p.DisplayName, AvatarPath(p.PlayerId));

    public async Task<SessionAnswer> SignInAsync(DeviceSignInRequest request, CancellationToken ct)
    {
        // All input is checked before the store is touched. A null name means "keep the current
        // one", while an empty name is refused.
        var deviceId = Validate.DeviceId(request.DeviceId);
        var secretHash = SHA256.HashData(Validate.Secret(request.DeviceSecret));
        var name = request.DisplayName is null ? null : Validate.DisplayName(request.DisplayName);

        // CreatePlayerAsync answers false when the device could not be registered, as when a
        // parallel request took the id first. The second pass then looks the device up again and
        // signs in to the player the other request made, provided the secret matches.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var device = await store.FindDeviceAsync(deviceId, ct);
            if (device is not null)
            {
                // Compares in a time that does not depend on where the hashes differ.
                if (!CryptographicOperations.FixedTimeEquals(device.SecretHash, secretHash))
                    throw Unauthorized("bad_device_secret", "This device id is registered with another secret.");
                var player = await store.GetPlayerAsync(device.PlayerId, ct)
                    ?? throw Unauthorized("unknown_player", "The device's player no longer exists.");
                // Signing in under a new name renames: the sign-in panel is where a player picks it.
                if (name is not null && name != player.DisplayName && await store.RenameAsync(player.PlayerId, name, ct))
                    player = player with { DisplayName = name };
                return await SessionAsync(player, deviceId, ct);
            }
            // 16 random bytes give 32 lowercase hex digits, the form Validate.IsPlayerId accepts.
            // Without a chosen name, two more bytes make one up: 0A and F3 give "Player 0AF3".
            var fresh = new PlayerRecord(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                name ?? "Player " + Convert.ToHexString(RandomNumberGenerator.GetBytes(2)), Now);
            if (await store.CreatePlayerAsync(fresh, new DeviceRecord(deviceId, fresh.PlayerId, secretHash), ct))
            {
                log.LogInformation("New player {PlayerId}", fresh.PlayerId);
                return await SessionAsync(fresh, deviceId, ct);
            }
        }
        throw new Rejection(StatusCodes.Status409Conflict, "busy_device", "The device signed in twice at once; try again.");
    }

    public async Task<SessionAnswer> RefreshAsync(RefreshRequest request, CancellationToken ct)
    {
        var raw = Validate.Base64Url(request.RefreshToken);
        // Only 32-byte tokens are ever issued, so another size is refused without asking the
        // store.
        if (raw is not { Length: 32 }) throw Unauthorized("bad_refresh_token", "The refresh token is not valid.");
        // Filled in by the callback below, because the store keeps just the hash and the plain
        // token must still reach the client.
        string? newToken = null;
        long expires = 0;
        // The callback receives the old token's family, player and device, so the replacement
        // stays in the same family and a later reuse can be traced to it.
        var result = await store.RotateRefreshTokenAsync(SHA256.HashData(raw), (family, player, device) =>
        {
            var (token, record) = MakeRefresh(family, player, device);
            newToken = token;
            expires = record.ExpiresAt;
            return record;
        }, Now, ct);
        // Both refusing outcomes throw; any other outcome goes on as a success, with the ids and
        // newToken taken to be set.
        switch (result.Outcome)
        {
            case RotateOutcome.Reused:
                log.LogWarning("A used refresh token came back for player {PlayerId}: its session family is revoked", result.PlayerId);
                throw Unauthorized("refresh_token_reused", "The refresh token was already used; sign in again.");
            case RotateOutcome.Invalid:
                throw Unauthorized("bad_refresh_token", "The refresh token is not valid.");
        }
        var player = await store.GetPlayerAsync(result.PlayerId!, ct) ?? throw Unauthorized("unknown_player", "No such player.");
        var (access, accessExpires) = tokens.Issue(player.PlayerId, result.DeviceId!);
        return new SessionAnswer(Answer(player), access, accessExpires.ToUnixTimeMilliseconds(), newToken!, expires);
    }

    public async Task<LinkCodeAnswer> NewLinkCodeAsync(string playerId, CancellationToken ct)
    {
        Span<char> code = stackalloc char[WireIds.LinkCodeLength];
        // GetInt32 draws each character evenly from the alphabet, without the bias a random byte
        // modulo its length could bring.
        for (var i = 0; i < code.Length; i++)
            code[i] = WireIds.LinkCodeAlphabet[RandomNumberGenerator.GetInt32(WireIds.LinkCodeAlphabet.Length)];
        var text = new string(code);
        var expires = Now + (long)LinkCodeLifetime.TotalMilliseconds;
        await store.AddLinkCodeAsync(HashCode(text), playerId, expires, ct);
        return new LinkCodeAnswer(text, expires);
    }

    public async Task<SessionAnswer> LinkAsync(LinkRequest request, CancellationToken ct)
    {
        var code = NormaliseCode(request.Code);
        var deviceId = Validate.DeviceId(request.DeviceId);
        var secretHash = SHA256.HashData(Validate.Secret(request.DeviceSecret));
        var existing = await store.FindDeviceAsync(deviceId, ct);
        // Checked before the code is consumed, so a wrong device secret does not use up the link
        // code. An unknown device id passes and is registered by the attach step.
        if (existing is not null && !CryptographicOperations.FixedTimeEquals(existing.SecretHash, secretHash))
            throw Unauthorized("bad_device_secret", "This device id is registered with another secret.");
        var playerId = await store.ConsumeLinkCodeAsync(HashCode(code), Now, ct)
            ?? throw Unauthorized("bad_link_code", "The link code is wrong, used or expired.");
        var player = await store.GetPlayerAsync(playerId, ct) ?? throw Unauthorized("unknown_player", "No such player.");
        await store.AttachDeviceAsync(new DeviceRecord(deviceId, playerId, secretHash), Now, ct);
        log.LogInformation("Device linked to player {PlayerId}", playerId);
        return await SessionAsync(player, deviceId, ct);
    }

    /// <summary>
    /// Lets people type the code loosely: "ab-cd 12" becomes "ABCD12" before length and alphabet
    /// are tested. At most 64 characters are kept, which bounds the string built from a long input.
    /// </summary>
    static string NormaliseCode(string? code)
    {
        var clean = new string((code ?? "").Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).Take(64).ToArray());
        if (clean.Length != WireIds.LinkCodeLength || clean.Any(c => !WireIds.LinkCodeAlphabet.Contains(c)))
            throw Validate.Bad("bad_link_code", $"A link code is {WireIds.LinkCodeLength} letters and digits.");
        return clean;
    }

    /// <summary>
    /// Used both when a code is made and when it is redeemed; the lookup matches only if the same
    /// characters reach it each time, hence NormaliseCode first.
    /// </summary>
    static byte[] HashCode(string code) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(code));

    (string Token, RefreshTokenRecord Record) MakeRefresh(string family, string playerId, string deviceId)
    {
        // The hash covers the raw bytes, not the text, and RefreshAsync decodes the token before
        // hashing to match. 32 bytes become 43 characters.
        var raw = RandomNumberGenerator.GetBytes(32);
        var token = Base64Url.EncodeToString(raw);
        var expires = Now + (long)RefreshLifetime.TotalMilliseconds;
        return (token, new RefreshTokenRecord(SHA256.HashData(raw), family, playerId, deviceId, expires));
    }

    async Task<SessionAnswer> SessionAsync(PlayerRecord player, string deviceId, CancellationToken ct)
    {
        // A fresh family per sign-in or link keeps sessions apart, so revoking one after a reused
        // token leaves the player's other families alone.
        var (refresh, record) = MakeRefresh(Guid.NewGuid().ToString("N"), player.PlayerId, deviceId);
        await store.AddRefreshTokenAsync(record, ct);
        var (access, expires) = tokens.Issue(player.PlayerId, deviceId);
        return new SessionAnswer(Answer(player), access, expires.ToUnixTimeMilliseconds(), refresh, record.ExpiresAt);
    }
}
