/*
 * Runs the first screen for 5.9 s and then 0.2 s more, bracketing the six-second switch from INTRO
 * to MORE.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class IntroTests
{
    [Fact]
    public void GameStartsAtTheIntroWhichOpensMoreGamesAfterSixSeconds()
    {
        Assert.Equal("INTRO", GameBoot.FirstScreen);
        var host = GameBoot.Headless();
        host.LoadScreen(GameBoot.FirstScreen);
        host.RunFor(5.9f);
        Assert.Equal("INTRO", host.world.currentScreen);
        host.RunFor(0.2f);
        Assert.Equal("MORE", host.world.currentScreen);
        Assert.Contains("aaaa", host.LogLines);
    }
}
