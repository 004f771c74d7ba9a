namespace Brickvolley.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 fills the window
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(450, 1050, 0, 0, 450, 1050)]    // 9:21 still fills
    [InlineData(400, 1200, 0, 133, 400, 933)]   // taller than 9:21: bars top and bottom
    public void VirtualScreenKeepsAPortraitAspect(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Viewport(x, y, w, h), Viewport.Fit(ww, wh));
    }

    [Fact]
    public void WindowPointsMapToTheVirtualScreenFromTheBottomLeft()
    {
        var vp = Viewport.Fit(1920, 1080);
        var p = vp.ToScreen(new System.Numerics.Vector2(656, 1080));
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Y);
    }
}
