/*
 * Loads the "ART" screen without a display and checks after three frames that its root object
 * exists.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class BootTests
{
    [Fact]
    public void ArtScreenBuildsHeadless()
    {
        var host = GameBoot.Headless();
        host.LoadScreen("ART");
        host.Frames(3);
        Assert.NotNull(GameObject.Find("ArtRoot"));
    }
}
