/*
 * Sends HTTP requests to the server that ServerFactory hosts and checks the status codes, the
 * answers and what was stored afterwards. The tests of a class share one server through the class
 * fixture, so they count on SignInAsync giving a new player each time, even for a name used
 * before. Ok unwraps answers that must succeed, while refusals are checked on the raw response.
 * The rate limit tests have a factory of their own, so their throttling cannot reach the other
 * tests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Brickvolley.Protocol;
using Brickvolley.Server.Images;

namespace Brickvolley.Server.Tests;

public sealed class GameApiTests(ServerFactory factory) : IClassFixture<ServerFactory>
{
    const string Stars = "/v1/leaderboards/leaderboard_star_ranking";

    /// <summary>
    /// The failure message is built even on success, so the body is read twice; that works because
    /// HttpClient has buffered the content by then. The message carries the server's own error
    /// text, which a bare status check would lose.
    /// </summary>
    static async Task<T> Ok<T>(HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>
    /// Two by two pixels at three bytes each make the 12 bytes. The encoder must give the same
    /// bytes on each call, because the save test compares the downloaded cover with a second call.
    /// </summary>
    static byte[] TinyPng() => Png.EncodeRgb(2, 2, new byte[12]);

    [Fact]
    public async Task PlayersSeeEachOthersRanksInTheTopListAndAroundThemselves()
    {
        // A board of its own players: the arcade board of this fixture's other tests stays untouched.
        var ann = await factory.SignInAsync("Ann");
        var bob = await factory.SignInAsync("Bob");
        const string arcade = "/v1/leaderboards/leaderboard_arcade_ranking";
        var a = await Ok<ScoreAnswer>(await ann.Client.PostAsJsonAsync(arcade + "/scores", new ScoreReport(700)));
        var b = await Ok<ScoreAnswer>(await bob.Client.PostAsJsonAsync(arcade + "/scores", new ScoreReport(900)));
        // Ann reported while she was alone on the board, so her answer says rank 1. Bob's 900 then
        // moves her to rank 2, which she first sees in the answer to her next report.
        Assert.Equal((700L, true, 1L), (a.Best, a.Improved, a.Rank));
        Assert.Equal(1, b.Rank);
        var worse = await Ok<ScoreAnswer>(await ann.Client.PostAsJsonAsync(arcade + "/scores", new ScoreReport(10)));
        // A lower score is accepted but changes nothing: the best stays 700, Improved is false,
        // and the rank is the current one.
        Assert.Equal((700L, false, 2L), (worse.Best, worse.Improved, worse.Rank));

        var top = await Ok<LeaderboardPage>(await ann.Client.GetAsync(arcade + "/top"));
        Assert.Equal(["Bob 1 900", "Ann 2 700"], top.Entries.Take(2).Select(e => $"{e.DisplayName} {e.Rank} {e.Score}"));
        Assert.Equal(ann.Id, top.Me?.PlayerId);
        var around = await Ok<LeaderboardPage>(await bob.Client.GetAsync(arcade + "/around-me?span=5"));
        Assert.Contains(around.Entries, e => e.PlayerId == ann.Id && e.Rank == 2);
        Assert.Equal($"/v1/avatars/{bob.Id}.png", around.Me?.AvatarUrl);
    }

    [Fact]
    public async Task AchievementsListAllFiveAndUnlockOnce()
    {
        var p = await factory.SignInAsync("Ann");
        var first = await Ok<AchievementState>(await p.Client.PostAsJsonAsync("/v1/achievements/achievement_clear_30_level/progress", new ProgressReport(100)));
        var second = await Ok<AchievementState>(await p.Client.PostAsJsonAsync("/v1/achievements/achievement_clear_30_level/progress", new ProgressReport(100)));
        Assert.True(first.Unlocked);
        // Reporting full progress again must keep the first unlock time, not stamp a new one.
        Assert.Equal(first.UnlockedAt, second.UnlockedAt);
        var list = await Ok<AchievementList>(await p.Client.GetAsync("/v1/achievements"));
        Assert.Equal(WireIds.Achievements, list.Achievements.Select(a => a.AchievementId));
        // The list follows the order of WireIds.Achievements, where achievement_clear_30_level
        // comes second, so just the second flag is true.
        Assert.Equal([false, true, false, false, false], list.Achievements.Select(a => a.Unlocked));
    }

    [Fact]
    public async Task ASaveRoundTripsWithItsCoverAndAStaleCommitIsResolved()
    {
        var p = await factory.SignInAsync("Ann");
        var open = await Ok<SaveSlotAnswer>(await p.Client.GetAsync("/v1/saves/SAVE_GAME"));
        // A slot that was never written answers with version 0, not with 404, and 0 is what the
        // first commit must then expect.
        Assert.Equal(0, open.Version);
        var payload = Encoding.Unicode.GetBytes("{\"coin\":\"120\"}");
        // The arguments are expected version, description, played time in milliseconds, data,
        // cover and strategy. Expecting 0 on an empty slot matches, so this commit makes version 1
        // without a conflict.
        var commit = await Ok<SaveCommitAnswer>(await p.Client.PutAsJsonAsync("/v1/saves/SAVE_GAME",
            new SaveCommitRequest(0, "SAVE_GAME", 0, Convert.ToBase64String(payload), Convert.ToBase64String(TinyPng()), WireIds.LongestPlaytime)));
        Assert.Equal((1L, false, true), (commit.Slot.Version, commit.Conflict, commit.Slot.HasCover));
        Assert.Equal(payload, await p.Client.GetByteArrayAsync("/v1/saves/SAVE_GAME/data"));
        Assert.Equal(TinyPng(), await p.Client.GetByteArrayAsync("/v1/saves/SAVE_GAME/cover"));

        // A second device still holding version 0 commits: equal (no) played time, so the newer commit wins.
        var stale = await Ok<SaveCommitAnswer>(await p.Client.PutAsJsonAsync("/v1/saves/SAVE_GAME",
            new SaveCommitRequest(0, "SAVE_GAME", 0, Convert.ToBase64String([1, 2]), null, null)));
        // The slot was at 1 while the request expected 0, so Conflict is true, yet the commit is
        // stored as version 2. The strategy was left null, so the server's default decided.
        Assert.Equal((2L, true, "incoming"), (stale.Slot.Version, stale.Conflict, stale.Kept));
        // The same stale version with the reject strategy gives 409 instead of a merge. The slot
        // list below still shows version 2, which proves that the refused data was not stored.
        var rejected = await p.Client.PutAsJsonAsync("/v1/saves/SAVE_GAME",
            new SaveCommitRequest(0, "SAVE_GAME", 0, Convert.ToBase64String([3]), null, WireIds.RejectOnConflict));
        Assert.Equal(HttpStatusCode.Conflict, rejected.StatusCode);

        var list = await Ok<SaveSlotList>(await p.Client.GetAsync("/v1/saves"));
        Assert.Equal(["SAVE_GAME 2"], list.Slots.Select(s => $"{s.Slot} {s.Version}"));
        // Another player asking for the same slot name sees only their own, empty, slot.
        var bob = await factory.SignInAsync("Bob");
        Assert.Equal(0, (await Ok<SaveSlotAnswer>(await bob.Client.GetAsync("/v1/saves/SAVE_GAME"))).Version);
        // The empty slot itself can be queried, but its data cannot: there are no bytes to send,
        // so this answers 404.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Client.GetAsync("/v1/saves/SAVE_GAME/data")).StatusCode);
    }

    [Fact]
    public async Task AvatarsAreStablePicturesOfTheirPlayer()
    {
        using var http = factory.CreateClient();
        // These ids are made up and the client carries no token, so a picture needs neither a
        // sign-in nor a known player. The same id must give identical bytes, and a different id
        // other bytes.
        var a = await http.GetByteArrayAsync("/v1/avatars/0123456789abcdef0123456789abcdef.png");
        var again = await http.GetByteArrayAsync("/v1/avatars/0123456789abcdef0123456789abcdef.png");
        var b = await http.GetByteArrayAsync("/v1/avatars/fedcba9876543210fedcba9876543210.png");
        Assert.True(Png.IsValid(a), "the avatar is not a well-formed PNG");
        Assert.Equal(a, again);
        Assert.NotEqual(a, b);
        // The escaped slash keeps this a single path segment, so the client does not fold the dots
        // away before sending. A name that is not a player's picture must answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/v1/avatars/..%2Fsigning.key")).StatusCode);
    }

    /// <summary>
    /// Two kinds of refusal are told apart. A body that cannot be read into the request gives
    /// bad_request: cut-off JSON, a string where a number belongs, a missing or null field, or a
    /// number too large for a 64-bit integer. A body that reads well but breaks a rule gives a code
    /// of its own, such as bad_score for 4501 or bad_name for a name of 17 characters. A new row
    /// must leave the player untouched, because the test checks that after the refusal.
    /// </summary>
    public static TheoryData<string, string, string, int, string> BadRequests() => new()
    {
        // method, path, JSON body, status, error code
        { "POST", Stars + "/scores", """{"score":-1}""", 400, "bad_score" },
        { "POST", Stars + "/scores", """{"score":4501}""", 400, "bad_score" },
        { "POST", Stars + "/scores", """{"score":99999999999999999999}""", 400, "bad_request" },
        { "POST", Stars + "/scores", """{"score":"12"}""", 400, "bad_request" },
        { "POST", Stars + "/scores", """{"score":12""", 400, "bad_request" },
        { "POST", Stars + "/scores", """{}""", 400, "bad_request" },
        { "POST", "/v1/leaderboards/leaderboard_gold/scores", """{"score":1}""", 404, "unknown_leaderboard" },
        { "GET", Stars + "/top?limit=5000", "", 400, "bad_limit" },
        { "POST", "/v1/achievements/achievement_clear_5_level/progress", """{"progress":100}""", 404, "unknown_achievement" },
        { "POST", "/v1/achievements/achievement_clear_10_level/progress", """{"progress":100.5}""", 400, "bad_progress" },
        { "PUT", "/v1/me/name", """{"displayName":"ab$c"}""", 400, "bad_name" },
        { "PUT", "/v1/me/name", """{"displayName":"a^b"}""", 400, "bad_name" },
        { "PUT", "/v1/me/name", """{"displayName":"a\u0007b"}""", 400, "bad_name" },
        { "PUT", "/v1/me/name", """{"displayName":"   "}""", 400, "bad_name" },
        { "PUT", "/v1/me/name", """{"displayName":"seventeen chars!!"}""", 400, "bad_name" },
        { "PUT", "/v1/me/name", """{"displayName":null}""", 400, "bad_request" },
        { "PUT", "/v1/saves/SAVE_GAME", """{"expectedVersion":0,"description":"d","playedTimeMs":0,"data":"AAAA","coverPng":"R0lGODlhAQABAAAAACw="}""", 400, "cover_not_png" },
        { "PUT", "/v1/saves/SAVE_GAME", """{"expectedVersion":0,"description":"d","playedTimeMs":0,"data":"not base64!"}""", 400, "bad_data" },
        { "PUT", "/v1/saves/SAVE_GAME", """{"expectedVersion":-1,"description":"d","playedTimeMs":0,"data":"AAAA"}""", 400, "bad_version" },
        { "PUT", "/v1/saves/SAVE_GAME", """{"expectedVersion":0,"description":"d","playedTimeMs":0,"data":"AAAA","strategy":"mine"}""", 400, "bad_strategy" },
        { "PUT", "/v1/saves/bad%20slot", """{"expectedVersion":0,"description":"d","playedTimeMs":0,"data":"AAAA"}""", 400, "bad_slot" },
        { "POST", "/v1/auth/device", """{"deviceId":"x","deviceSecret":"AAAA","displayName":"Ann"}""", 400, "bad_device_id" },
        { "POST", "/v1/auth/device", """{"deviceId":"device-0001","deviceSecret":"AAAA","displayName":"Ann"}""", 400, "bad_secret" },
        { "POST", "/v1/auth/refresh", """{"refreshToken":"forged"}""", 401, "bad_refresh_token" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadInputIsRefusedWithAClearErrorAndNothingIsStored(string method, string path, string body, int status, string code)
    {
        var p = await factory.SignInAsync("Ann");
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The GET row has an empty body and is sent without content, so no content type goes with
        // it.
        if (body.Length > 0) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var r = await p.Client.SendAsync(request);
        var text = await r.Content.ReadAsStringAsync();
        // Compared by hand so that a mismatch prints the body, which names the actual error.
        Assert.True(status == (int)r.StatusCode, $"expected {status}, got {(int)r.StatusCode}: {text}");
        Assert.Equal(code, (await r.Content.ReadFromJsonAsync<ErrorAnswer>())?.Error);
        Assert.DoesNotContain("Exception", text);

        // The player must still look freshly signed in, whichever endpoint the row aimed at: no
        // entry on the star board, save version 0, the name Ann and no achievement unlocked.
        Assert.Null((await Ok<LeaderboardPage>(await p.Client.GetAsync(Stars + "/around-me"))).Me);
        Assert.Equal(0, (await Ok<SaveSlotAnswer>(await p.Client.GetAsync("/v1/saves/SAVE_GAME"))).Version);
        Assert.Equal("Ann", (await Ok<PlayerAnswer>(await p.Client.GetAsync("/v1/me"))).DisplayName);
        Assert.All((await Ok<AchievementList>(await p.Client.GetAsync("/v1/achievements"))).Achievements, a => Assert.False(a.Unlocked));
    }

    [Theory]
    [InlineData("PUT", "/v1/me/name", 10 * 1024 * 1024)]            // a 10 MB name
    [InlineData("PUT", "/v1/saves/SAVE_GAME", 2 * 1024 * 1024)]     // a save far over its caps
    [InlineData("POST", Stars + "/scores", 20 * 1024)]
    public async Task OversizedBodiesAreRefusedBeforeTheyAreRead(string method, string path, int size)
    {
        var p = await factory.SignInAsync("Ann");
        // This body fits the name request alone. On the other two paths a server that parsed first
        // would complain about missing fields with 400, so the 413 shows that size is checked
        // first. The letters are one byte each in UTF-8, so the body is size plus 18 bytes long.
        var body = "{\"displayName\":\"" + new string('a', size) + "\"}";
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        var r = await p.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal("Ann", (await Ok<PlayerAnswer>(await p.Client.GetAsync("/v1/me"))).DisplayName);
    }

    [Fact]
    public async Task SavePayloadAndCoverAreCappedAfterDecoding()
    {
        var p = await factory.SignInAsync("Ann");
        // The cap counts decoded bytes. Base64 is a third longer than its data, so a check on the
        // text would wrongly refuse the exact-size payload below. One byte over the cap gives 413
        // and leaves the slot at version 0, which is why the second commit can expect 0 again.
        var big = Convert.ToBase64String(new byte[WireIds.MaxPayloadBytes + 1]);
        var r = await p.Client.PutAsJsonAsync("/v1/saves/SAVE_GAME", new SaveCommitRequest(0, "d", 0, big, null, null));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(0, (await Ok<SaveSlotAnswer>(await p.Client.GetAsync("/v1/saves/SAVE_GAME"))).Version);
        var exact = Convert.ToBase64String(new byte[WireIds.MaxPayloadBytes]);
        Assert.True((await p.Client.PutAsJsonAsync("/v1/saves/SAVE_GAME", new SaveCommitRequest(0, "d", 0, exact, null, null))).IsSuccessStatusCode);
    }
}

/// <summary>The server with its real, low limits.</summary>
public sealed class LimitedServerFactory : ServerFactory
{
    /// <summary>
    /// The address limit is set far above the few dozen requests of the test, so the refusals seen
    /// there come from the player limit or the sign-in limit and not from this one.
    /// </summary>
    protected override IEnumerable<KeyValuePair<string, string>> Settings =>
    [
        new("Brickvolley:RateLimits:PerAddressPerSecond", "1000"),
        new("Brickvolley:RateLimits:PerPlayerPerSecond", "5"),
        new("Brickvolley:RateLimits:SignInPerAddressPerMinute", "4"),
    ];
}

public sealed class RateLimitTests(LimitedServerFactory factory) : IClassFixture<LimitedServerFactory>
{
    [Fact]
    public async Task APlayerAndAnAddressAreSlowedDownButTheServerKeepsServing()
    {
        var ann = await factory.SignInAsync("Ann");
        var statuses = new List<HttpStatusCode>();
        // Thirty requests in a row against five per second must run into the limit. How many get
        // through depends on timing, so the test asks for at least one 429 and for success on the
        // first request.
        for (var i = 0; i < 30; i++) statuses.Add((await ann.Client.GetAsync("/v1/me")).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);

        // Sign-ins from one address: four a minute, Ann's included.
        var signIns = new List<HttpStatusCode>();
        using var http = factory.CreateClient();
        for (var i = 0; i < 5; i++)
        {
            // A new device each time means that no device or player repeats, so the address is
            // what these sign-ins have in common. Ann's was the first, the loop's first three
            // bring the count to four, and the last one is the sixth.
            var d = TestDevice.New();
            signIns.Add((await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(d.Id, d.Secret, "X"))).StatusCode);
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, signIns[^1]);
        // The client was just refused a sign-in, yet health still answers: the sign-in limit does
        // not shut the address out of other endpoints.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/health")).StatusCode);
    }
}
