/*
 * Checks how a device becomes a player and stays one: device sign-in, refresh, access tokens, link
 * codes and the signing key file. SessionOf unwraps a granted session, and ErrorOf checks the
 * status of a refusal and returns its error code. The order of requests matters within a test,
 * because a refresh token or link code is used up by the first request that succeeds with it. The
 * token test also calls the key and issuer classes directly, to make tokens that the server must
 * refuse.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brickvolley.Protocol;
using Brickvolley.Server.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brickvolley.Server.Tests;

public sealed class IdentityApiTests(ServerFactory factory) : IClassFixture<ServerFactory>
{
    static async Task<SessionAnswer> SessionOf(HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<SessionAnswer>())!;
    }

    /// <summary>
    /// Returns the "error" property for the caller to compare. GetProperty throws when it is
    /// missing, so a refusal without an error code fails the test too.
    /// </summary>
    static async Task<string> ErrorOf(HttpResponseMessage r, HttpStatusCode expected)
    {
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(expected == r.StatusCode, $"expected {expected}, got {(int)r.StatusCode}: {body}");
        Assert.DoesNotContain("   at ", body); // no stack trace ever reaches a client
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()!;
    }

    [Fact]
    public async Task TheSameDeviceGetsItsPlayerBackAndANewNameRenames()
    {
        var device = TestDevice.New();
        using var http = factory.CreateClient();
        var first = await SessionOf(await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(device.Id, device.Secret, "Ann")));
        // A null name signs in without renaming, so this answer still says Ann; the next request
        // brings a name and changes it.
        var again = await SessionOf(await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(device.Id, device.Secret, null)));
        var renamed = await SessionOf(await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(device.Id, device.Secret, "Annie")));
        Assert.Equal(first.Player.PlayerId, again.Player.PlayerId);
        Assert.Equal(("Ann", "Annie"), (again.Player.DisplayName, renamed.Player.DisplayName));
        Assert.Equal($"/v1/avatars/{first.Player.PlayerId}.png", first.Player.AvatarUrl);

        // A known device id with another device's secret must be refused, and must not create a
        // new player called Eve.
        var wrong = await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(device.Id, TestDevice.New().Secret, "Eve"));
        Assert.Equal("bad_device_secret", await ErrorOf(wrong, HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task RefreshRotatesAndAReplayedTokenEndsTheWholeSession()
    {
        var p = await factory.SignInAsync("Ann");
        using var http = factory.CreateClient();
        var next = await SessionOf(await http.PostAsJsonAsync("/v1/auth/refresh", new RefreshRequest(p.Session.RefreshToken)));
        Assert.NotEqual(p.Session.RefreshToken, next.RefreshToken);
        Assert.Equal(p.Id, next.Player.PlayerId);

        // The first token was used up by the refresh above. The server still recognises it, hence
        // refresh_token_reused and not the bad_refresh_token that an unknown token gets.
        var replay = await http.PostAsJsonAsync("/v1/auth/refresh", new RefreshRequest(p.Session.RefreshToken));
        Assert.Equal("refresh_token_reused", await ErrorOf(replay, HttpStatusCode.Unauthorized));
        // The thief's replay also killed the legitimate newer token.
        var after = await http.PostAsJsonAsync("/v1/auth/refresh", new RefreshRequest(next.RefreshToken));
        Assert.Equal("bad_refresh_token", await ErrorOf(after, HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task ForgedExpiredAndMissingTokensAreRefused()
    {
        var p = await factory.SignInAsync("Ann");
        var key = factory.Services.GetRequiredService<SigningKey>();
        // The expired token is signed with the server's own key but issued by a clock that stands
        // an hour back, so its age is the one thing wrong with it. This holds as long as access
        // tokens live less than an hour.
        var stale = new FixedClock(DateTimeOffset.UtcNow.AddHours(-1));
        var expired = new TokenIssuer(key, stale).Issue(p.Id, p.Device.Id).Token;
        // Here the times and the player are right and the key is not the server's, so the
        // signature alone must cause the refusal.
        var otherKey = SigningKey.Load(new ServerOptions { SigningKey = Convert.ToBase64String(new byte[32]) }, NullLogger.Instance);
        var forged = new TokenIssuer(otherKey, TimeProvider.System).Issue(p.Id, p.Device.Id).Token;
        // A valid token with its payload swapped for another player's.
        var parts = p.Session.AccessToken.Split('.');
        var other = await factory.SignInAsync("Bob");
        var spliced = string.Join('.', parts[0], other.Session.AccessToken.Split('.')[1], parts[2]);

        // The null entry stands for a request without an Authorization header. The five cases
        // share one error code, so the answer does not tell which check failed.
        foreach (var token in new[] { expired, forged, spliced, "not-a-token", null })
        {
            using var http = factory.CreateClient();
            if (token is not null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var r = await http.GetAsync("/v1/me");
            Assert.Equal("bad_token", await ErrorOf(r, HttpStatusCode.Unauthorized));
        }
        // Ann's real token still works, so the refused ones, some of which name her, did not end
        // her session.
        Assert.Equal(HttpStatusCode.OK, (await p.Client.GetAsync("/v1/me")).StatusCode);
    }

    [Fact]
    public async Task ALinkCodeSignsASecondDeviceInAsTheSamePlayerOnce()
    {
        var ann = await factory.SignInAsync("Ann");
        var code = (await (await ann.Client.PostAsync("/v1/me/link-code", null)).Content.ReadFromJsonAsync<LinkCodeAnswer>())!;
        // The doubled braces are escapes of the interpolated string: the pattern asks for exactly
        // eight characters of the alphabet.
        Assert.Matches($"^[{WireIds.LinkCodeAlphabet}]{{8}}$", code.Code);

        var laptop = TestDevice.New();
        using var http = factory.CreateClient();
        // Typed in lower case with a space: still the code.
        var typed = code.Code[..4].ToLowerInvariant() + " " + code.Code[4..];
        var linked = await SessionOf(await http.PostAsJsonAsync("/v1/auth/link", new LinkRequest(typed, laptop.Id, laptop.Secret)));
        Assert.Equal(ann.Id, linked.Player.PlayerId);
        // From now on the laptop signs in as Ann by itself.
        var later = await SessionOf(await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(laptop.Id, laptop.Secret, null)));
        Assert.Equal(ann.Id, later.Player.PlayerId);

        var phone = TestDevice.New();
        var reused = await http.PostAsJsonAsync("/v1/auth/link", new LinkRequest(code.Code, phone.Id, phone.Secret));
        Assert.Equal("bad_link_code", await ErrorOf(reused, HttpStatusCode.Unauthorized));
        // Five characters can never be a code, so this is a 400, while the well-formed but used
        // code above is a 401. Both carry the same error code.
        var malformed = await http.PostAsJsonAsync("/v1/auth/link", new LinkRequest("0OIL1", phone.Id, phone.Secret));
        Assert.Equal("bad_link_code", await ErrorOf(malformed, HttpStatusCode.BadRequest));
    }

    [Fact]
    public async Task TheSigningKeyIsMadeOnceInTheDataFolderForItsOwnerOnly()
    {
        // Resolving the key makes sure that it has been loaded, and its file written, before the
        // test looks at the file.
        _ = factory.Services.GetRequiredService<SigningKey>();
        var path = Path.Combine(factory.DataFolder, SigningKey.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A second load from the same folder must return the stored bytes. If it made a new key,
        // tokens would stop being valid whenever the server restarts.
        var again = SigningKey.Load(new ServerOptions { DataFolder = factory.DataFolder }, NullLogger.Instance);
        Assert.Equal(File.ReadAllBytes(path), again.Bytes);
        // An unusable configured key must throw at load, and must not be silently replaced by a
        // generated one.
        Assert.Throws<InvalidOperationException>(() => SigningKey.Load(new ServerOptions { SigningKey = "c2hvcnQ=" }, NullLogger.Instance));
    }
}
