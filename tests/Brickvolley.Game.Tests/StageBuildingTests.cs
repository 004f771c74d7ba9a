/*
 * Checks what the stage screen builds from level data: cell types, hit points and positions, the
 * brick list and the background. Those tests go through StageFixture, which loads the whole
 * screen, while the last one calls setImgPos on two bare objects.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

public class StageBuildingTests
{
    [Fact]
    public void CellValuesGiveTypeAndHitPointsAndOnlyBricksCount()
    {
        // A value is type × 1000 + hit points, so 25003 is type 25 with 3. Cells are 65 units
        // apart: column 10 lies at -325 + 10 × 65 = 325, and row 1 at 310 - 65 = 245.
        var s = new StageFixture(StageFixture.Grid(2, (0, 1, 1005), (1, 1, 16000), (2, 1, 25003), (10, 0, 22004)));
        var square = s.Cell(0, 1)!;
        Assert.Equal((1, 5), (square.type, square.hp));
        Assert.Equal((16, 0), (s.Cell(1, 1)!.type, s.Cell(1, 1)!.hp));
        Assert.Equal((25, 3), (s.Cell(2, 1)!.type, s.Cell(2, 1)!.hp));
        Assert.Equal("BRICK_0,1", square.gameObject.name);
        Assert.Equal(new Vector3(-325, 245, 0), square.transform.localPosition);
        Assert.Equal(new Vector3(325, 310, 0), s.Cell(10, 0)!.transform.localPosition);
        Assert.Equal(new[] { square, s.Cell(10, 0) }, s.gm.brickArr);
        // The lowest and highest hit points of the two counted bricks; the 3 of type 25 is left
        // out.
        Assert.Equal((4, 5), (ColorManager.startNum, ColorManager.endNum));
    }

    [Fact]
    public void BackgroundsStepOneToTenAndWrapAcrossReplays()
    {
        var s = new StageFixture(StageFixture.Grid(1, (10, 0, 1009)));
        var seen = new List<int> { s.gm.bgNum };
        for (var i = 0; i < 10; i++)
        {
            s.gm.gameInit();
            seen.Add(s.gm.bgNum);
            Assert.Equal("back/" + s.gm.bgNum, s.gm.bg!.textureName);
        }
        Assert.All(seen, n => Assert.InRange(n, 1, 10));
        // Ten steps from any start pass the wrap once: 10 % 10 + 1 = 1.
        for (var i = 1; i < seen.Count; i++) Assert.Equal(seen[i - 1] % 10 + 1, seen[i]);
    }

    [Fact]
    public void PictureAndLabelAreCentredAsOneLine()
    {
        GameBoot.Headless();
        // A fixed width makes the result independent of fonts. The measure is static, so it has to
        // be reset even when an assertion fails.
        TextMeasure.Install((_, _) => 61);
        try
        {
            var img = new GameObject("img").AddComponent<Sprite>();
            img.width = 40;
            img.transform.localPosition = new Vector3(7, 505, 0);
            var txt = new GameObject("txt").AddComponent<Label>();
            txt.text = "12";
            FieldController.setImgPos(img, txt);
            Assert.Equal(new Vector3(-50, 505, 0), img.transform.localPosition);
            Assert.Equal(new Vector3(0, 505, 0), txt.transform.localPosition);
        }
        finally
        {
            TextMeasure.Install(null);
        }
    }
}
