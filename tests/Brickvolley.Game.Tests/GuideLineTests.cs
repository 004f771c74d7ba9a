/*
 * Checks where GuideLine puts its aiming dots, using twenty plain sprites in place of a real
 * screen. The constructor attaches the dots and runs one frame so that Start has finished before a
 * test calls in. setAngle moves the dots, while checkShow and checkHide alone decide whether they
 * are visible.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class GuideLineTests
{
    private readonly GuideLine guide;
    private readonly HeadlessHost host;

    public GuideLineTests()
    {
        host = GameBoot.Headless();
        var go = new GameObject("guide");
        guide = go.AddComponent<GuideLine>();
        for (var i = 0; i < 20; i++)
        {
            var dot = new GameObject("dot" + i, go.transform).AddComponent<Sprite>();
            // Hidden at first, so a visible dot later proves that checkShow enabled it.
            dot.enabled = false;
            guide.points.Add(dot);
        }
        // Deliberately different from the twenty dots, so the later check for 20 shows that Start
        // replaced it.
        guide.firstShowNum = 3;
        host.Frame(); // Start takes the number of dots
    }

    private Vector3 Dot(int k) => guide.points[k].transform.localPosition;

    [Fact]
    public void StraightUpStacksTheDots40Apart()
    {
        Assert.Equal(20, guide.firstShowNum);
        guide.checkShow();
        guide.setAngle(90, 0);
        for (var k = 0; k < 20; k++)
        {
            Assert.True(guide.points[k].enabled, $"dot {k} hidden");
            Assert.Equal(0f, Dot(k).X, 1);
            Assert.Equal(40f * (k + 1), Dot(k).Y, 2);
        }
    }

    [Fact]
    public void FlatAimIsMirroredOnceAtTheRightWall()
    {
        guide.checkShow();
        guide.setAngle(7, 0);
        var step = 40 * MathF.Cos(7 * GuideLine.Deg2Rad);
        for (var k = 0; k < 20; k++)
        {
            var along = step * (k + 1);
            // At 7 degrees a step is about 39.7 wide. Dot 8 would reach 357.3 and folds back to
            // 342.7; dot 9 goes from 397.0 to 303.0. Dot 19 ends near -94, so one reflection is
            // enough.
            var expectedX = along > 350 ? 350 - (along - 350) : along;
            Assert.Equal(expectedX, Dot(k).X, 2);
            Assert.Equal(40 * MathF.Sin(7 * GuideLine.Deg2Rad) * (k + 1), Dot(k).Y, 2);
            Assert.Equal(along > 350 ? -7f : 0f, guide.points[k].transform.localRotation);
        }
        Assert.True(Dot(8).X < 350 && Dot(9).X < Dot(8).X, "dots past the wall are not mirrored back");
    }

    [Fact]
    public void WallIsMeasuredFromTheLaunchPoint()
    {
        guide.setAngle(45, 300);
        Assert.Equal(28.28f, Dot(0).X, 1);
        // Dot positions are relative to the launcher. From x 300 the wall is 50 away, so dot 1 at
        // 56.57 folds back to 43.43.
        Assert.Equal(43.4f, Dot(1).X, 1);
        Assert.Equal(-45f, guide.points[1].transform.localRotation);
    }

    [Fact]
    public void AfterHidingTheDotsMoveButStayHidden()
    {
        guide.checkShow();
        guide.setAngle(90, 0);
        guide.checkHide();
        Assert.All(guide.points, p => Assert.False(p.enabled));
        // At 90 degrees dot 0 had x 0; at 120 it moves to -20, so a negative x proves the move.
        guide.setAngle(120, 0);
        Assert.True(Dot(0).X < 0, "setAngle did not move the dots");
        Assert.All(guide.points, p => Assert.False(p.enabled));
    }

    [Fact]
    public void SetColorUsesTheThemesBallColour()
    {
        Vars.colorNum = 7;
        guide.setColor();
        Assert.All(guide.points, p => Assert.Equal(ColorManager.ballColor[7], p.color));
    }
}
