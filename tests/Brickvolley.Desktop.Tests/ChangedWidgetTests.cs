namespace Brickvolley.Desktop.Tests;

/// <summary>What the renderer keeps per widget between frames never outlives a change of name, colour or text.</summary>
public class ChangedWidgetTests
{
    [Fact]
    public async Task ASpriteAndALabelChangedAfterTheyWereDrawnShowTheirNewLook()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-changes-");
        try
        {
            var pic = await GameRun.Screenshot(dir.FullName, "CHANGES", 30, "--offline");

            // 0.75 px a unit from the window's centre (270, 480), y down.
            static (int x, int y) Px(float ux, float uy) => ((int)(270 + ux * 0.75f), (int)(480 - uy * 0.75f));
            var back = pic.Pixel(4, 4);

            var centre = Pixel(pic, Px(-180, 0));
            Assert.True(centre.r > 150 && centre.g < 100 && centre.b < 100, $"the sprite is not red after its colour changed: {centre}");
            // Inside the square, outside the ball that was there first.
            var corner = Pixel(pic, Px(-180 + 125, 125));
            Assert.True(Distance(corner, back) > 60, $"the sprite still has its first look: {corner} at a corner of the square");

            // "8888" reaches far to the right of the centre, where "1" leaves no ink.
            var ink = 0;
            for (var uy = -40; uy <= 40; uy += 4)
                if (Distance(Pixel(pic, Px(180 + 110, uy)), back) > 60) ink++;
            Assert.True(ink > 3, "the label still shows its first text");
        }
        finally { dir.Delete(recursive: true); }
    }

    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static (int r, int g, int b) Pixel(PngPicture pic, (int x, int y) at) => pic.Pixel(at.x, at.y);
}
