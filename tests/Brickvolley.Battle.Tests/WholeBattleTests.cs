using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brickvolley.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Brickvolley.Battle.Tests;

/// <summary>
/// A whole battle between two headless game clients (separate processes, each its own game state) through a
/// real server on a loopback port: matching, cards, one level on both sides, removals seen by the other, a clear
/// that is a win on one side and a loss on the other, a rematch, and a killed client.
/// </summary>
public sealed class WholeBattleTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bv-battle-" + Guid.NewGuid().ToString("N"));
    private WebApplication? _app;
    private Uri _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _app = ServerApp.Build(new ServerOptions
        {
            Address = "http://127.0.0.1:0",
            DataFolder = Path.Combine(_root, "server"),
            SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        });
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _server = new Uri(address.TrimEnd('/') + "/");
    }

    public async Task DisposeAsync()
    {
        if (_app != null) { await _app.StopAsync(); await _app.DisposeAsync(); }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Every battle level is three single-hit bricks: the first volley that reaches them clears it.</summary>
    private string QuickLevels()
    {
        var dir = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(dir, "map"));
        var sb = new StringBuilder("{\"w\":11,\"h\":2,\"show\":2,\"startBall\":12}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n");
        sb.Append("0,0,0,1001,0,1001,0,1001,0,0,0,\n0,0,0,0,0,0,0,0,0,0,0,\n");
        for (var n = 2; n <= 48; n++) File.WriteAllText(Path.Combine(dir, "map", n.ToString(CultureInfo.InvariantCulture) + ".txt"), sb.ToString());
        return dir;
    }

    private static int Int(JsonElement e, string key) => e.GetProperty(key).GetInt32();
    private static string Str(JsonElement e, string key) => e.GetProperty(key).GetString()!;

    [Fact]
    public void TwoClientsPlayABattleARematchAndOneIsKilled()
    {
        var content = QuickLevels();
        // The quick one looks 4 s at a new level, then fires at once; the slow one thinks far longer than that.
        using var quick = new BattleClient(_server, "Quick", content, Path.Combine(_root, "quick"), "--first-think", "4-4.5", "--think", "0.3-0.6", "--rematches", "1", "--seed", "11");
        using var slow = new BattleClient(_server, "Slow", content, Path.Combine(_root, "slow"), "--think", "25-30", "--rematches", "1", "--seed", "12");

        quick.WaitFor("connected");
        slow.WaitFor("connected");
        var l1 = quick.WaitFor("level");
        var l2 = slow.WaitFor("level");
        Assert.Equal(Int(l1, "level"), Int(l2, "level"));
        Assert.InRange(Int(l1, "level"), 2, 48);
        Assert.Equal(3, Int(l1, "total"));

        // The slow side sees the quick side's removals, and the clear ends the game on both sides.
        var seen = slow.WaitFor("counts", e => Int(e, "theirs") > 0);
        Assert.Equal(0, Int(seen, "mine"));
        var won = quick.WaitFor("result");
        var lost = slow.WaitFor("result");
        Assert.Equal("WIN", Str(won, "result"));
        Assert.Equal("LOSE", Str(lost, "result"));
        Assert.Equal(3, Int(won, "mine"));
        Assert.Equal(3, Int(lost, "theirs"));

        // Both ask for the rematch; a new card exchange gives both the same new game.
        quick.WaitFor("rematch");
        slow.WaitFor("rematch");
        var r1 = quick.WaitFor("level", e => Int(e, "game") == 2);
        var r2 = slow.WaitFor("level", e => Int(e, "game") == 2);
        Assert.Equal(Int(r1, "level"), Int(r2, "level"));

        // The quick client dies before its first volley of the new game: the slow one is told, wins and leaves.
        quick.Kill();
        var left = slow.WaitFor("peer_left");
        Assert.Equal(2, Int(left, "game"));
        var win = slow.WaitFor("result", e => Int(e, "game") == 2);
        Assert.Equal("WIN", Str(win, "result"));
        slow.WaitFor("leave");
        Assert.True(slow.WaitForExit(TimeSpan.FromSeconds(15)), "the client that stayed ends by itself");
    }
}
