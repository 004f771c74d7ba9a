using Brickvolley.Engine;

namespace Brickvolley.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void MessageToMissingHandlerDoesNothing()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        go.SendMessage("nothing", 3);
        host.Frame();
        Assert.Null(GameObject.Find("b"));
    }
}
