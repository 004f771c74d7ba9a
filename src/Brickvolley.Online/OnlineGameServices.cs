/*
 * Turns the game's calls for sign-in, scores, achievements, pictures and saved games into HTTP
 * requests to one server. A public method checks _player on the game thread where it needs a
 * signed-in player, then hands its request to Run, which posts the outcome for Poll to deliver.
 * Requests made for the player go through AuthorisedAsync, which attaches the token of _session
 * and calls RenewAsync when that token is ending or refused. The two halves of the sign-in state
 * live apart: _player belongs to the game thread, while _session is shared with pool threads.
 * Callbacks arrive only as long as the game keeps calling Poll, except for refusals decided
 * locally, which call back at once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Protocol;
using Wire = Brickvolley.Protocol;

namespace Brickvolley.Online;

/// <summary>
/// The game-services platform over HTTP. Requests run on pool threads with a 5-second limit each; answers wait in a
/// queue that <see cref="Poll"/> empties on the game thread, so no frame ever waits on the network. A failed
/// request answers its failure status and writes one log line.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>
    /// Used twice: as the HttpClient timeout for a single request, and in Run as the limit for a
    /// whole piece of work, including any token renewal and resend.
    /// </summary>
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(5);

    readonly Uri _server;
    readonly HttpClient _http;
    readonly DeviceIdentity _device;
    readonly TimeProvider _clock;
    readonly GameThreadQueue _answers = new();
    readonly SemaphoreSlim _renewing = new(1, 1);
    /// <summary>
    /// The conflict rule chosen when a slot was last opened, by file name. Open writes it and
    /// CommitUpdate reads it before handing over to Run, so a plain Dictionary is enough while both
    /// are called on the game thread.
    /// </summary>
    readonly Dictionary<string, string> _strategyOfSlot = new();

    // Game thread only.
    PlayerInfo? _player;
    /// <summary>
    /// Counts changes of sign-in intent, so that a late answer can tell it is outdated. For
    /// example, SignIn captures 1, SignOut then makes it 2, and the answer that arrives afterwards
    /// sees 1 != 2 and leaves _player null.
    /// </summary>
    int _generation;

    // Pool threads; swapped whole.
    volatile Session? _session;

    /// <summary>
    /// Immutable, so a thread that has read _session once holds a token, expiry and refresh token
    /// that belong together, even if another thread swaps the field meanwhile.
    /// </summary>
    sealed record Session(string AccessToken, DateTimeOffset AccessExpires, string RefreshToken, PlayerAnswer Player);

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:5180/.</param>
    /// <param name="profileFolder">Where this device keeps its identity file.</param>
    /// <param name="handler">The HTTP handler (tests); null for the default one.</param>
    public OnlineGameServices(Uri server, string profileFolder, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        // The closing slash matters because a relative address replaces whatever follows the last
        // slash of its base: "v1/me" against a base path of /game gives /v1/me, but against /game/
        // it gives /game/v1/me. IsBaseOf in LoadImage depends on it as well.
        _server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // A handler passed in stays the caller's to dispose; Dispose here leaves it open.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = _server;
        _http.Timeout = RequestLimit;
        _clock = clock ?? TimeProvider.System;
        // Reads the identity file, or creates it, before the constructor returns, so the id and
        // secret are there for the first request.
        _device = DeviceIdentity.LoadOrCreate(profileFolder, Log.Warn);
    }

    public Uri Server => _server;

    /// <summary>A live access token for the other channels to this server (the rooms hub); null while signed out.</summary>
    public async Task<string?> AccessTokenAsync(CancellationToken ct = default)
    {
        // Read once into a local, because the field can be replaced or cleared between the null
        // check and the use.
        var session = _session;
        if (session is null) return null;
        // This path does not pass through Run, so a failed renewal reaches the caller as an
        // exception and not as a status.
        if (NearExpiry(session)) session = await RenewAsync(session, ct);
        return session.AccessToken;
    }

    public void Dispose()
    {
        _http.Dispose();
        _renewing.Dispose();
    }

    public void Init() { }

    /// <summary>
    /// A callback that throws is logged and the remaining answers still run. Answers posted by
    /// callbacks during this call wait for the next Poll.
    /// </summary>
    public void Poll() => _answers.Drain(e => Log.Error($"game services: an answer's handler failed: {e}"));

    // ---- identity ----

    public bool IsAuthenticated() => _player is not null;
    public PlayerInfo? LocalPlayer => _player;
    public bool HasStoredSignIn => _device.SignedIn;

    /// <summary>
    /// Silent sign-in at start-up: it contacts the server only if an earlier sign-in is recorded on
    /// this device. It reads the generation without raising it, so a SignIn or SignOut made while
    /// it is under way takes precedence over the player it brings.
    /// </summary>
    public void Authenticate(Action<bool> done)
    {
        if (!_device.SignedIn) { done(false); return; }
        var generation = _generation;
        Run("sign-in", async ct => await DeviceSignInAsync(null, ct), session =>
        {
            if (generation == _generation) SignedIn(session);
            done(true);
        }, _ => done(false));
    }

    /// <summary>
    /// Raises the generation before sending, so the answer of any earlier sign-in still under way
    /// no longer sets the player.
    /// </summary>
    public void SignIn(string displayName, Action<ServiceStatus> done)
    {
        var generation = ++_generation;
        Run("sign-in", async ct => await DeviceSignInAsync(displayName, ct), session =>
        {
            if (generation == _generation) SignedIn(session);
            done(ServiceStatus.Success);
        }, status => done(status));
    }

    public void Rename(string displayName, Action<ServiceStatus> done)
    {
        if (NotSignedIn(done)) return;
        Run("rename", ct => SendAsync(HttpMethod.Put, "v1/me/name", new RenameRequest(displayName), ProtocolJson.Context.RenameRequest,
            ProtocolJson.Context.PlayerAnswer, ct), p =>
        {
            // The name shown is the one in the server's answer, not the argument. The null check
            // keeps a rename that finishes after a sign-out from bringing the player back.
            if (_player is not null) _player = Info(p);
            done(ServiceStatus.Success);
        }, status => done(status));
    }

    public void RequestLinkCode(Action<ServiceStatus, LinkCode?> done)
    {
        if (_player is null) { Failed("link code", ServiceStatus.NotSignedIn); done(ServiceStatus.NotSignedIn, null); return; }
        // The null body and null type make SendAsync post without content. The expiry arrives as
        // Unix milliseconds.
        Run("link code", ct => SendAsync<object?, LinkCodeAnswer>(HttpMethod.Post, "v1/me/link-code", null, null,
                ProtocolJson.Context.LinkCodeAnswer, ct),
            c => done(ServiceStatus.Success, new LinkCode(c.Code, DateTimeOffset.FromUnixTimeMilliseconds(c.ExpiresAt))),
            status => done(status, null));
    }

    /// <summary>
    /// Sends the code with this device's id and secret and no access token, so it needs no
    /// signed-in player. Like SignIn, it raises the generation first, so earlier sign-in answers
    /// are ignored.
    /// </summary>
    public void RedeemLinkCode(string code, Action<ServiceStatus> done)
    {
        var generation = ++_generation;
        Run("link", async ct =>
        {
            var session = await PostAnonymousAsync("v1/auth/link", new LinkRequest(code, _device.DeviceId, _device.Secret),
                ProtocolJson.Context.LinkRequest, ct);
            // Stored on the pool thread as soon as the answer is read; _player follows only when
            // Poll runs the success callback.
            _session = session;
            return session;
        }, session =>
        {
            if (generation == _generation) SignedIn(session);
            done(ServiceStatus.Success);
        }, status => done(status));
    }

    /// <summary>
    /// Works without contacting the server. The device keeps its id and secret and only the stored
    /// flag is cleared, so the next Authenticate answers false while an explicit SignIn can still
    /// use the same identity.
    /// </summary>
    public void SignOut()
    {
        _generation++;
        _player = null;
        _session = null;
        _device.SetSignedIn(false, LogLater);
    }

    /// <summary>
    /// Runs on the game thread, from Poll, and only after the caller has compared generations. The
    /// flag it stores is what lets Authenticate sign in silently at the next start.
    /// </summary>
    void SignedIn(Session session)
    {
        _player = Info(session.Player);
        _device.SetSignedIn(true, LogLater);
    }

    /// <summary>A log line from a pool thread, written on the game thread so it reaches the game's log.</summary>
    void LogLater(string line) => _answers.Post(() => Log.Warn(line));

    PlayerInfo Info(PlayerAnswer p) => new(p.PlayerId, p.DisplayName, Absolute(p.AvatarUrl));

    /// <summary>
    /// Relative picture addresses are resolved against the server; one that is already absolute
    /// keeps its own host, which LoadImage then checks.
    /// </summary>
    string Absolute(string url) => new Uri(_server, url).AbsoluteUri;

    // ---- leaderboards and achievements ----

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (NotSignedIn(done)) return;
        // The answer's content is not used: any success status with a readable body counts as
        // done. The id is escaped so that a slash or question mark in it cannot change the path.
        Run("score " + leaderboardId, ct => SendAsync(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores",
            new ScoreReport(score), ProtocolJson.Context.ScoreReport, ProtocolJson.Context.ScoreAnswer, ct), _ => done(true), _ => done(false));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (NotSignedIn(done)) return;
        Run("achievement " + achievementId, ct => SendAsync(HttpMethod.Post,
            $"v1/achievements/{Uri.EscapeDataString(achievementId)}/progress", new ProgressReport(progress),
            ProtocolJson.Context.ProgressReport, ProtocolJson.Context.AchievementState, ct), _ => done(true), _ => done(false));
    }

    public void LoadLeaderboard(string leaderboardId, Action<ServiceStatus, LeaderboardView?> done)
    {
        if (_player is null) { Failed("leaderboard", ServiceStatus.NotSignedIn); done(ServiceStatus.NotSignedIn, null); return; }
        var board = Uri.EscapeDataString(leaderboardId);
        Run("leaderboard " + leaderboardId, async ct =>
        {
            // Both pages are requested before either is awaited, so the wait is that of the slower
            // one and not the sum. If both find the token ending, RenewAsync lets one renew and
            // hands its session to the other.
            var top = GetAsync($"v1/leaderboards/{board}/top?limit=100", ProtocolJson.Context.LeaderboardPage, ct);
            var around = GetAsync($"v1/leaderboards/{board}/around-me?span=5", ProtocolJson.Context.LeaderboardPage, ct);
            return (Top: await top, Around: await around);
        }, pages =>
        {
            // Read when the answer is delivered, on the game thread, so the rows marked as the
            // player's own match whoever is signed in at that moment.
            var me = _player?.PlayerId;
            List<Game.LeaderboardEntry> Rows(Wire.LeaderboardPage p) => p.Entries.Select(e =>
                new Game.LeaderboardEntry(e.Rank, e.PlayerId, e.DisplayName, Absolute(e.AvatarUrl), e.Score, e.PlayerId == me)).ToList();
            done(ServiceStatus.Success, new LeaderboardView(leaderboardId, Rows(pages.Top), Rows(pages.Around)));
        }, status => done(status, null));
    }

    public void LoadAchievements(Action<ServiceStatus, IReadOnlyList<Game.AchievementState>?> done)
    {
        if (_player is null) { Failed("achievements", ServiceStatus.NotSignedIn); done(ServiceStatus.NotSignedIn, null); return; }
        Run("achievements", ct => GetAsync("v1/achievements", ProtocolJson.Context.AchievementList, ct), list =>
            done(ServiceStatus.Success, list.Achievements.Select(a => new Game.AchievementState(a.AchievementId, a.Unlocked,
                a.UnlockedAt is { } t ? DateTimeOffset.FromUnixTimeMilliseconds(t) : null)).ToList()),
            status => done(status, null));
    }

    /// <summary>Only pictures this server serves are fetched: an address from elsewhere answers null.</summary>
    public void LoadImage(string url, Action<byte[]?> done)
    {
        // The address is resolved first and then compared with the server's base, so both relative
        // and absolute addresses are judged by where they really lead.
        if (!Uri.TryCreate(_server, url, out var uri) || !_server.IsBaseOf(uri))
        {
            Log.Warn($"game services: picture {url} is not on this server; not fetched");
            done(null);
            return;
        }
        Run("picture", async ct =>
        {
            // Returns once the headers are in, so a declared length over the limit is refused
            // before the body is read. The request carries no access token.
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct);
            await ThrowOnFailureAsync(response, ct);
            if (response.Content.Headers.ContentLength > WireIds.MaxCoverBytes) throw new ServiceFailure(ServiceStatus.InternalError, "picture too large");
            return await response.Content.ReadAsByteArrayAsync(ct);
        }, bytes => done(bytes), _ => done(null));
    }

    // ---- saved games ----

    static SavedGameRequestStatus SaveStatus(ServiceStatus s) => s switch
    {
        ServiceStatus.Success => SavedGameRequestStatus.Success,
        ServiceStatus.NetworkError => SavedGameRequestStatus.TimeoutError,
        ServiceStatus.NotSignedIn => SavedGameRequestStatus.AuthenticationError,
        ServiceStatus.Rejected => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };

    /// <summary>
    /// Version 0 marks a slot with nothing stored, so its modification time is left null instead of
    /// being shown as a date in 1970.
    /// </summary>
    static SavedGame Game(SaveSlotAnswer s, byte[]? cover = null) => new(s.Slot, s.Description)
    {
        LastModified = s.Version > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(s.ModifiedAt) : null,
        Version = s.Version,
        PlayedTime = TimeSpan.FromMilliseconds(s.PlayedTimeMs),
        CoverPng = cover,
    };

    /// <summary>
    /// Returns true when it has already answered the caller, who must then stop; otherwise done
    /// would be called twice.
    /// </summary>
    bool SavesNotSignedIn<T>(string what, Action<SavedGameRequestStatus, T?> done)
    {
        if (_player is not null) return false;
        Failed(what, ServiceStatus.NotSignedIn);
        done(SavedGameRequestStatus.AuthenticationError, default);
        return true;
    }

    public void FetchAllSavedGames(DataSource source, Action<SavedGameRequestStatus, IReadOnlyList<SavedGame>?> done)
    {
        if (SavesNotSignedIn("saved games", done)) return;
        Run("saved games", async ct =>
        {
            var list = await GetAsync("v1/saves", ProtocolJson.Context.SaveSlotList, ct);
            var games = new List<SavedGame>();
            // Empty slots are left out. Covers are fetched one after another inside the same
            // five-second limit as the list, and a cover that fails makes the whole request fail.
            foreach (var s in list.Slots.Where(s => s.Version > 0))
            {
                byte[]? cover = null;
                if (s.HasCover)
                {
                    using var response = await AuthorisedAsync(() => new HttpRequestMessage(HttpMethod.Get,
                        $"v1/saves/{Uri.EscapeDataString(s.Slot)}/cover"), ct);
                    cover = await response.Content.ReadAsByteArrayAsync(ct);
                }
                games.Add(Game(s, cover));
            }
            return games;
        }, games => done(SavedGameRequestStatus.Success, games), status => done(SaveStatus(status), null));
    }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGame?> done)
    {
        if (SavesNotSignedIn("open " + filename, done)) return;
        // The rule is not sent when opening; it is remembered here and goes out with the next
        // commit of this slot. It is stored before the request runs, so it stays even if the open
        // fails, and a later open replaces it.
        _strategyOfSlot[filename] = strategy switch
        {
            ConflictResolutionStrategy.UseOriginal => WireIds.KeepStored,
            ConflictResolutionStrategy.UseUnmerged => WireIds.RejectOnConflict,
            _ => WireIds.LongestPlaytime,
        };
        Run("open " + filename, ct => GetAsync($"v1/saves/{Uri.EscapeDataString(filename)}", ProtocolJson.Context.SaveSlotAnswer, ct),
            s => done(SavedGameRequestStatus.Success, Game(s)), status => done(SaveStatus(status), null));
    }

    public void CommitUpdate(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGame?> done)
    {
        if (SavesNotSignedIn("commit " + game.Filename, done)) return;
        // Built on the game thread before Run, so the save data is already turned into text and
        // the caller may reuse its array. The version tells the server which stored save this one
        // is based on. Played time drops fractions of a millisecond: 1500.9 ms is sent as 1500.
        var request = new SaveCommitRequest(game.Version, update.Description, (long)game.PlayedTime.TotalMilliseconds,
            Convert.ToBase64String(data), update.CoverPng is { } c ? Convert.ToBase64String(c) : null,
            _strategyOfSlot.GetValueOrDefault(game.Filename, WireIds.LongestPlaytime));
        // Kept for the answer, which carries no picture bytes: the cover is attached to the
        // resulting game only if the server kept the incoming save. If it kept another one, this
        // picture would not belong to it.
        var cover = update.CoverPng;
        Run("commit " + game.Filename, ct => SendAsync(HttpMethod.Put, $"v1/saves/{Uri.EscapeDataString(game.Filename)}", request,
                ProtocolJson.Context.SaveCommitRequest, ProtocolJson.Context.SaveCommitAnswer, ct),
            a => done(SavedGameRequestStatus.Success, Game(a.Slot, a.Kept == "incoming" ? cover : null)),
            status => done(SaveStatus(status), null));
    }

    public void ReadBinaryData(SavedGame game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        if (SavesNotSignedIn("read " + game.Filename, done)) return;
        Run("read " + game.Filename, async ct =>
        {
            try
            {
                using var response = await AuthorisedAsync(() => new HttpRequestMessage(HttpMethod.Get,
                    $"v1/saves/{Uri.EscapeDataString(game.Filename)}/data"), ct);
                return await response.Content.ReadAsByteArrayAsync(ct);
            }
            catch (ServiceFailure f) when (f.HttpStatus == HttpStatusCode.NotFound)
            {
                return [];
            }
        }, bytes => done(SavedGameRequestStatus.Success, bytes), status => done(SaveStatus(status), null));
    }

    // ---- plumbing ----

    bool NotSignedIn(Action<bool> done)
    {
        // This overload answers false without a log line; the one taking a ServiceStatus also
        // logs.
        if (_player is not null) return false;
        done(false);
        return true;
    }

    bool NotSignedIn(Action<ServiceStatus> done)
    {
        if (_player is not null) return false;
        Failed("request", ServiceStatus.NotSignedIn);
        done(ServiceStatus.NotSignedIn);
        return true;
    }

    static void Failed(string what, ServiceStatus status) => Log.Warn($"game services: {what} failed: {status}");

    /// <summary>Runs <paramref name="work"/> off the game thread; its answer (or failure) is delivered by <see cref="Poll"/>.</summary>
    void Run<T>(string what, Func<CancellationToken, Task<T>> work, Action<T> success, Action<ServiceStatus> failure)
    {
        // The task is not awaited by anyone, so every exception must be caught inside it, or the
        // caller's callback would never come.
        _ = Task.Run(async () =>
        {
            // Covers everything the work does. A request that first renews the token, then gets a
            // 401 and is sent again, must still finish all of it within five seconds.
            using var limit = new CancellationTokenSource(RequestLimit);
            try
            {
                var result = await work(limit.Token).ConfigureAwait(false);
                _answers.Post(() => success(result));
            }
            catch (Exception e)
            {
                // Turns exceptions into the statuses the game knows. Cancellation covers both this
                // limit and the HttpClient timeout, since each surfaces as an
                // OperationCanceledException.
                var (status, reason) = e switch
                {
                    ServiceFailure f => (f.Status, f.Message),
                    OperationCanceledException => (ServiceStatus.NetworkError, "no answer within 5 s"),
                    HttpRequestException h => (ServiceStatus.NetworkError, h.HttpRequestError.ToString()),
                    System.Text.Json.JsonException => (ServiceStatus.InternalError, "the answer could not be read"),
                    _ => (ServiceStatus.InternalError, e.GetType().Name),
                };
                _answers.Post(() =>
                {
                    Log.Warn($"game services: {what} failed: {status} ({reason})");
                    // Done before the failure callback, so the callback already sees the player as
                    // signed out. A plain NotSignedIn, such as a refused explicit sign-in, does
                    // not end the current session; only a failure marked SessionLost does.
                    if (status == ServiceStatus.NotSignedIn && e is ServiceFailure { SessionLost: true }) LoseSession();
                    failure(status);
                });
            }
        });
    }

    /// <summary>The server no longer takes this device's credentials: the player is signed out.</summary>
    void LoseSession()
    {
        // Several requests can fail for the same reason; the first one clears the state and the
        // others find nothing left to do. The device's stored flag is untouched, so a later
        // Authenticate still asks the server.
        if (_player is null) return;
        _generation++;
        _player = null;
        _session = null;
    }

    /// <summary>
    /// A null name is sent when nobody typed one: at silent sign-in and when a session is renewed.
    /// </summary>
    async Task<Session> DeviceSignInAsync(string? displayName, CancellationToken ct)
    {
        var session = await PostAnonymousAsync("v1/auth/device", new DeviceSignInRequest(_device.DeviceId, _device.Secret, displayName),
            ProtocolJson.Context.DeviceSignInRequest, ct);
        _session = session;
        return session;
    }

    /// <summary>
    /// For requests that prove who they are by their body and not by a token. Going through
    /// AuthorisedAsync here would loop, since renewal itself ends in a device sign-in.
    /// </summary>
    async Task<Session> PostAnonymousAsync<TReq>(string path, TReq body, JsonTypeInfo<TReq> type, CancellationToken ct)
    {
        using var response = await _http.PostAsync(path, JsonContent.Create(body, type), ct);
        await ThrowOnFailureAsync(response, ct);
        var s = await response.Content.ReadFromJsonAsync(ProtocolJson.Context.SessionAnswer, ct)
            ?? throw new ServiceFailure(ServiceStatus.InternalError, "empty answer");
        return Wrap(s);
    }

    Session Wrap(SessionAnswer s) =>
        new(s.AccessToken, DateTimeOffset.FromUnixTimeMilliseconds(s.AccessExpiresAt), s.RefreshToken, s.Player);

    /// <summary>A fresh session: the refresh token when it still works, else the device's own credential.</summary>
    async Task<Session> RenewAsync(Session? stale, CancellationToken ct)
    {
        // Only one renewal runs at a time. The wait stands outside the try because a cancelled
        // wait has not taken the semaphore, and releasing it then would let two renewals in.
        await _renewing.WaitAsync(ct);
        try
        {
            var current = _session;
            // Another request may have renewed while this one waited. If two requests both hold
            // session A and the first swaps in B, the second finds B here, sees that it is not its
            // stale one and returns it without a request.
            if (current is not null && !ReferenceEquals(current, stale) && !NearExpiry(current)) return current;
            if (current is not null)
            {
                using var response = await _http.PostAsync("v1/auth/refresh",
                    JsonContent.Create(new RefreshRequest(current.RefreshToken), ProtocolJson.Context.RefreshRequest), ct);
                if (response.IsSuccessStatusCode)
                {
                    var s = await response.Content.ReadFromJsonAsync(ProtocolJson.Context.SessionAnswer, ct)
                        ?? throw new ServiceFailure(ServiceStatus.InternalError, "empty answer");
                    return _session = Wrap(s);
                }
                // Only a 401 means the refresh token is refused and the device credential should
                // be tried. Any other failure, such as a 503, throws here and leaves the current
                // session in place.
                if (response.StatusCode != HttpStatusCode.Unauthorized) await ThrowOnFailureAsync(response, ct);
            }
            try { return await DeviceSignInAsync(null, ct); }
            catch (ServiceFailure f) when (f.Status == ServiceStatus.NotSignedIn)
            {
                // The device credential was the last resort, so its refusal is marked SessionLost,
                // which Run answers by signing the player out.
                throw new ServiceFailure(ServiceStatus.NotSignedIn, "the server no longer knows this device", sessionLost: true);
            }
        }
        finally
        {
            _renewing.Release();
        }
    }

    /// <summary>
    /// With exactly 60 seconds left the token is still used; at 59 it is renewed. A token already
    /// past its expiry gives a negative remainder and is renewed too.
    /// </summary>
    bool NearExpiry(Session s) => s.AccessExpires - _clock.GetUtcNow() < TimeSpan.FromSeconds(60);

    /// <summary>Sends with the access token, renewing it first when it is about to run out and once more on a 401.</summary>
    async Task<HttpResponseMessage> AuthorisedAsync(Func<HttpRequestMessage> make, CancellationToken ct)
    {
        var session = _session;
        if (session is null || NearExpiry(session)) session = await RenewAsync(session, ct);
        // At most two sends: the first 401 leads to a renewal and one more try, and a second 401
        // is thrown as a failure.
        for (var attempt = 0; ; attempt++)
        {
            // The message is built anew on each pass because an HttpRequestMessage cannot be sent
            // twice.
            using var request = make();
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.AccessToken);
            var response = await _http.SendAsync(request, ct);
            if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                response.Dispose();
                // Passing the refused session as stale forces a renewal even if its expiry is far
                // off, unless another request has already replaced it.
                session = await RenewAsync(session, ct);
                continue;
            }
            // A failed response never reaches the caller, so it is disposed here; a successful one
            // is returned open, and the caller must dispose it.
            try { await ThrowOnFailureAsync(response, ct); }
            catch { response.Dispose(); throw; }
            return response;
        }
    }

    async Task<TAns> SendAsync<TReq, TAns>(HttpMethod method, string path, TReq body, JsonTypeInfo<TReq>? requestType,
        JsonTypeInfo<TAns> answerType, CancellationToken ct)
    {
        using var response = await AuthorisedAsync(() => new HttpRequestMessage(method, path)
        {
            Content = requestType is null ? null : JsonContent.Create(body, requestType),
        }, ct);
        // A body holding only the JSON value null counts as a failure, so success callbacks are
        // not handed a null answer.
        return await response.Content.ReadFromJsonAsync(answerType, ct) ?? throw new ServiceFailure(ServiceStatus.InternalError, "empty answer");
    }

    Task<T> GetAsync<T>(string path, JsonTypeInfo<T> type, CancellationToken ct) =>
        SendAsync<object?, T>(HttpMethod.Get, path, null, null, type, ct);

    /// <summary>
    /// Returns only for a success status and throws for all others, which callers rely on when they
    /// read the body straight after it.
    /// </summary>
    static async Task ThrowOnFailureAsync(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode) return;
        string? code = null;
        // The error code only adds detail to the log. If the body is not the expected JSON, the
        // code stays null and the HTTP status alone decides the outcome.
        try { code = (await response.Content.ReadFromJsonAsync(ProtocolJson.Context.ErrorAnswer, ct))?.Error; }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException) { }
        // The specific codes must come before the 4xx range, which would otherwise take 401 and
        // 429 as Rejected. So 409 gives Rejected, 503 gives NetworkError and 500 gives
        // InternalError.
        var status = response.StatusCode switch
        {
            HttpStatusCode.Unauthorized => ServiceStatus.NotSignedIn,
            HttpStatusCode.TooManyRequests => ServiceStatus.RateLimited,
            HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout => ServiceStatus.NetworkError,
            >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError => ServiceStatus.Rejected,
            _ => ServiceStatus.InternalError,
        };
        throw new ServiceFailure(status, $"HTTP {(int)response.StatusCode} {code}".TrimEnd(), httpStatus: response.StatusCode);
    }

    /// <summary>
    /// Carries a failure from the pool-thread work to Run. HttpStatus is set only when the failure
    /// came from a response, so a caller can pick out one code, as ReadBinaryData does with 404.
    /// </summary>
    sealed class ServiceFailure(ServiceStatus status, string message, bool sessionLost = false, HttpStatusCode? httpStatus = null)
        : Exception(message)
    {
        public ServiceStatus Status { get; } = status;
        public bool SessionLost { get; } = sessionLost;
        public HttpStatusCode? HttpStatus { get; } = httpStatus;
    }
}
