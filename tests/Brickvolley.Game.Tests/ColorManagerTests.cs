/*
 * Checks the brick colour lookup and the fixed colour tables of ColorManager. The range it works
 * from, startNum and endNum, is static, so the tests set it directly and rely on GameBoot.Headless
 * to put it back to zero.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class ColorManagerTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no row inherits the range another one left.
    /// </summary>
    public ColorManagerTests() { GameBoot.Headless(); }

    /// <summary>
    /// The rows agree with hp * 16 / endNum rounded down and held at 15: for 100, hp 6 gives 0.96,
    /// entry 0, and hp 7 gives 1.12, entry 1. For 32, hp 32 gives 16 and is held at 15, as is hp
    /// 40, above the range.
    /// </summary>
    [Theory]
    [InlineData(32, 1, 0)]
    [InlineData(32, 2, 1)]
    [InlineData(32, 31, 15)]
    [InlineData(32, 32, 15)]
    [InlineData(100, 6, 0)]
    [InlineData(100, 7, 1)]
    [InlineData(32, 40, 15)]
    [InlineData(100, 100, 15)]
    [InlineData(0, 5, 0)] // no strongest brick known yet: the weakest colour
    public void GetColorCutsTheRangeIntoSixteenBands(int endNum, int hp, int entry)
    {
        ColorManager.endNum = endNum;
        Assert.Equal(ColorManager.colors[entry], ColorManager.getColor(hp));
    }

    [Fact]
    public void TablesHoldTheirFixedColours()
    {
        Assert.Equal(17, ColorManager.colors.Length);
        Assert.Equal(Color.FromBytes(244, 226, 104), ColorManager.colors[0]);
        Assert.Equal(Color.FromBytes(207, 77, 67), ColorManager.colors[15]);
        Assert.Equal(24, ColorManager.ballColor.Length);
        Assert.Equal(Color.FromBytes(255, 195, 63), ColorManager.ballColor[13]);
        Assert.Equal(Color.white, ColorManager.ballColor[14]);
        Assert.Equal(8, ColorManager.scoreColor.Length);
        Assert.Equal(Color.FromBytes(147, 154, 116), ColorManager.scoreColor[7]);
        Assert.Equal(10, ColorManager.p_colors.Length);
        Assert.All(ColorManager.p_colors, c => Assert.Equal(0.5f, c.a));
    }

    [Fact]
    public void ANewHostForgetsTheColourRange()
    {
        ColorManager.startNum = 3;
        ColorManager.endNum = 40;
        GameBoot.Headless();
        Assert.Equal(0, ColorManager.startNum);
        Assert.Equal(0, ColorManager.endNum);
    }
}
