/*
 * Signs in one player, reports a score of 42 and expects rank 1 around that player, which holds
 * while nobody on the class's shared server has a higher score on that board.
 */
using System.Net.Http.Json;
using Brickvolley.Protocol;

namespace Brickvolley.Server.Tests;

public sealed class SmokeTests(ServerFactory factory) : IClassFixture<ServerFactory>
{
    [Fact]
    public async Task SignInAndReport()
    {
        var a = await factory.SignInAsync("Ann");
        var r = await a.Client.PostAsJsonAsync("/v1/leaderboards/leaderboard_star_ranking/scores", new ScoreReport(42));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        var page = await a.Client.GetFromJsonAsync<LeaderboardPage>("/v1/leaderboards/leaderboard_star_ranking/around-me");
        Assert.Equal(1, page!.Me!.Rank);
    }
}
