using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Developer screen: every registered sprite look in a grid with its name under it, so the whole art
/// can be reviewed in one picture. Looks that take their colour from the sprite are shown in sample
/// colours; a grid too long for the screen scrolls.
/// </summary>
public static class ArtScreen
{
    public const float ViewWidth = 700f;
    public const float ViewHeight = 1160f;
    private const float MinCell = 84f;

    private static readonly Color[] Samples =
    {
        Color.FromBytes(255, 112, 120), Color.FromBytes(255, 170, 80), Color.FromBytes(250, 214, 90),
        Color.FromBytes(110, 220, 140), Color.FromBytes(80, 200, 235), Color.FromBytes(130, 150, 255),
        Color.FromBytes(200, 130, 255),
    };

    public static void Build()
    {
        var root = new GameObject("ArtRoot");
        var back = new GameObject("Back", root.transform).AddComponent<TextureView>();
        back.textureName = "back/1";
        back.width = 760; back.height = 1300; back.depth = -10;

        var looks = SpriteLooks.All();
        var title = new GameObject("Title", root.transform);
        title.transform.localPosition = new Vector3(0, 605, 0);
        var tl = title.AddComponent<Label>();
        tl.text = $"ART  ·  {looks.Count} looks";
        tl.fontSize = 34;
        tl.color = Color.FromBytes(230, 236, 255);

        // As many columns as it takes for the grid to fit the view, down to a readable cell; then it scrolls.
        int cols = 5, rows;
        float cellW, cellH;
        while (true)
        {
            rows = Math.Max(1, (looks.Count + cols - 1) / cols);
            cellW = ViewWidth / cols;
            cellH = MathF.Min(cellW * 1.05f, ViewHeight / rows);
            if (cellH >= cellW * 0.85f || ViewWidth / (cols + 1) < MinCell) break;
            cols++;
        }
        cellH = MathF.Max(cellH, cellW * 0.85f);

        var view = new GameObject("Grid", root.transform);
        view.transform.localPosition = new Vector3(0, -30, 0);
        var scroll = view.AddComponent<ScrollView>();
        scroll.viewWidth = ViewWidth;
        scroll.viewHeight = ViewHeight;
        var content = new GameObject("Content", view.transform);
        scroll.content = content.transform;
        scroll.contentHeight = rows * cellH;

        var top = ViewHeight * 0.5f;
        var sample = 0;
        for (var i = 0; i < looks.Count; i++)
        {
            var (name, look) = (looks[i].Key, looks[i].Value);
            var c = i % cols; var r = i / cols;
            var item = new GameObject(name, content.transform);
            item.transform.localPosition = new Vector3(-ViewWidth * 0.5f + cellW * (c + 0.5f), top - cellH * (r + 0.5f), 0);

            var tile = new GameObject("Tile", item.transform).AddComponent<Sprite>();
            tile.spriteName = "panel_dark";
            tile.width = cellW - 6; tile.height = cellH - 6;
            tile.color = new Color(1, 1, 1, 0.55f);
            tile.depth = 0;

            // The picture fits the box above the name, keeping its own proportions.
            var boxW = cellW * 0.78f; var boxH = cellH * 0.62f;
            var k = MathF.Min(boxW / MathF.Max(1, look.nativeWidth), boxH / MathF.Max(1, look.nativeHeight));
            var pic = new GameObject("Look", item.transform);
            pic.transform.localPosition = new Vector3(0, cellH * 0.1f, 0);
            var s = pic.AddComponent<Sprite>();
            s.spriteName = name;
            // Scaled, not resized, so nine-sliced looks keep their proportions.
            pic.transform.localScale = new Vector3(k, k, 1);
            s.width = look.nativeWidth;
            s.height = look.nativeHeight;
            s.depth = 1;
            if (look.tint && IsWhite(look.fill) && (name.StartsWith("brick", StringComparison.Ordinal)
                || name.StartsWith("block", StringComparison.Ordinal) || name.StartsWith("ball", StringComparison.Ordinal)))
                s.color = Samples[sample++ % Samples.Length];

            var label = new GameObject("Name", item.transform).AddComponent<Label>();
            label.transform.localPosition = new Vector3(0, -cellH * 0.34f, 0);
            var size = MathF.Min(cellH * 0.13f, 15f);
            var width = TextMeasure.Measure(name, 1f);
            if (width > 0) size = MathF.Min(size, (cellW - 10) / width);
            label.fontSize = size;
            label.text = name;
            label.color = Color.FromBytes(200, 208, 232);
            label.depth = 2;
        }
    }

    private static bool IsWhite(Color c) => c.r > 0.99f && c.g > 0.99f && c.b > 0.99f;
}
