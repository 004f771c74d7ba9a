/*
 * Hosts the server in memory for HTTP tests, with its own data folder and raised rate limits.
 * SignInAsync registers a random device over the real sign-in endpoint and returns a client that
 * already carries the access token, together with the device and session. Disposing the factory
 * shuts the host down and then deletes the folder.
 */
using System.Buffers.Text;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Brickvolley.Protocol;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Brickvolley.Server.Tests;

/// <summary>The server in-process on a fresh SQLite data folder that is removed afterwards.</summary>
public class ServerFactory : WebApplicationFactory<Program>
{
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "bv-server-" + Guid.NewGuid().ToString("N"));

    /// <summary>Settings on top of the defaults (rate limits are lifted unless a test sets them).</summary>
    protected virtual IEnumerable<KeyValuePair<string, string>> Settings =>
    [
        new("Brickvolley:RateLimits:PerAddressPerSecond", "100000"),
        new("Brickvolley:RateLimits:PerPlayerPerSecond", "100000"),
        new("Brickvolley:RateLimits:SignInPerAddressPerMinute", "100000"),
    ];

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Brickvolley:DataFolder", DataFolder);
        // Applied after the folder, so a subclass that overrides Settings wins for any key it
        // repeats.
        foreach (var (k, v) in Settings) builder.UseSetting(k, v);
    }

    /// <summary>A new device signing in as a new player; the client carries its access token.</summary>
    public async Task<TestPlayer> SignInAsync(string name)
    {
        var device = TestDevice.New();
        var client = CreateClient();
        var response = await client.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(device.Id, device.Secret, name));
        response.EnsureSuccessStatusCode();
        var session = (await response.Content.ReadFromJsonAsync<SessionAnswer>())!;
        // Set as a default header, so later requests from this client are authorized without
        // further work.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
        return new TestPlayer(client, device, session);
    }

    protected override void Dispose(bool disposing)
    {
        // The host goes first, because it may still hold the database files open.
        base.Dispose(disposing);
        if (disposing && Directory.Exists(DataFolder))
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

public sealed record TestDevice(string Id, string Secret)
{
    /// <summary>
    /// 32 random bytes become 43 URL-safe characters without padding.
    /// </summary>
    public static TestDevice New() => new("dev-" + Guid.NewGuid().ToString("N"),
        Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)));
}

public sealed record TestPlayer(HttpClient Client, TestDevice Device, SessionAnswer Session)
{
    /// <summary>
    /// The id is the one the server answered with, not the device id.
    /// </summary>
    public string Id => Session.Player.PlayerId;
}

/// <summary>
/// Returns the same moment on every call, so time-dependent results can be checked exactly.
/// </summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
