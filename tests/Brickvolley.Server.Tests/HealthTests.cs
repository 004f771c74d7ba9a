/*
 * Asks the health endpoint with a client that carries no token and expects 200 with the status
 * "ok", so that a probe needs no account.
 */
using System.Net;
using System.Net.Http.Json;
using Brickvolley.Protocol;

namespace Brickvolley.Server.Tests;

public sealed class HealthTests(ServerFactory factory) : IClassFixture<ServerFactory>
{
    [Fact]
    public async Task HealthAnswersOkWithoutSignIn()
    {
        using var client = factory.CreateClient();
        var response = await client.GetAsync("/v1/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await response.Content.ReadFromJsonAsync<HealthAnswer>();
        Assert.Equal("ok", answer?.Status);
    }
}
