using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Desktop;

/// <summary>
/// A developer screen for measuring the renderer ("--screen BENCH"): a full field of 154 numbered
/// bricks and 1000 balls on a background, the heaviest picture the game draws.
/// </summary>
public static class BenchScreen
{
    public static void Register(World world)
    {
        world.screens["BENCH"] = Build;
        world.screens["MIRROR"] = BuildMirror;
        world.screens["CHANGES"] = BuildChanges;
    }

    /// <summary>
    /// A developer screen for checking that drawing follows changes ("--screen CHANGES"): from the third frame
    /// on, the white ball on the left (x = −180, 300 units) is a red square brick, and the "1" on the right
    /// (x = +180, 120 units high) reads "8888".
    /// </summary>
    private static void BuildChanges()
    {
        var root = new GameObject("ChangesRoot");
        var sprite = new GameObject("sprite", root.transform);
        sprite.transform.localPosition = new Vector3(-180, 0, 0);
        var s = sprite.AddComponent<Sprite>();
        s.spriteName = "ball";
        s.width = s.height = 300;
        var label = new GameObject("label", root.transform);
        label.transform.localPosition = new Vector3(180, 0, 0);
        var l = label.AddComponent<Label>();
        l.text = "1";
        l.fontSize = 120;
        var change = root.AddComponent<ChangeOnThirdFrame>();
        change.sprite = s;
        change.label = l;
    }

    private sealed class ChangeOnThirdFrame : Behaviour
    {
        public Sprite sprite = null!;
        public Label label = null!;
        private int _frames;

        public override void Update()
        {
            if (++_frames != 3) return;
            sprite.spriteName = "brick_rect";
            sprite.color = new Color(1f, 0.1f, 0.1f);
            label.text = "8888";
        }
    }

    /// <summary>
    /// A developer screen for checking mirrored drawing ("--screen MIRROR"): the mascot as drawn on the left
    /// half (centred at x = −180) and the same look with its x scale turned to −1 on the right (x = +180).
    /// The right one must be the left one's mirror image, pixel for pixel.
    /// </summary>
    private static void BuildMirror()
    {
        var root = new GameObject("MirrorRoot");
        foreach (var side in new[] { -1, 1 })
        {
            var go = new GameObject(side < 0 ? "asDrawn" : "mirrored", root.transform);
            go.transform.localPosition = new Vector3(180 * side, 0, 0);
            go.transform.localScale = new Vector3(side < 0 ? 1 : -1, 1, 1);
            var s = go.AddComponent<Sprite>();
            s.spriteName = "tovik";
            s.width = s.height = 300;
        }
    }

    private static void Build()
    {
        var root = new GameObject("BenchRoot");
        var back = new GameObject("Back", root.transform).AddComponent<TextureView>();
        back.textureName = "back/2";
        back.width = 720; back.height = 1280; back.depth = -10;
        var field = new GameObject("Field", root.transform);
        for (var r = 0; r < 14; r++)
            for (var c = 0; c < 11; c++)
            {
                var cell = new GameObject($"b{c}_{r}", field.transform);
                cell.transform.localPosition = new Vector3(-325 + 65 * c, 310 - 65 * r + 150, 0);
                var s = cell.AddComponent<Sprite>();
                var hp = 1 + (r * 11 + c) * 7 % 300;
                var t = hp / 300f;
                s.spriteName = (r + c) % 9 == 4 ? $"brick_tri_{1 + (r + c) % 4}" : "brick_rect";
                s.width = s.height = 62;
                s.color = new Color(1f - 0.4f * t, 0.35f + 0.5f * (1 - t), 0.4f + 0.5f * t);
                s.depth = 1;
                var l = new GameObject("hp", cell.transform).AddComponent<Label>();
                l.text = hp.ToString(CultureInfo.InvariantCulture);
                l.fontSize = 26;
                l.depth = 1;
            }
        var rand = World.Current.random;
        for (var i = 0; i < 1000; i++)
        {
            var ball = new GameObject("ball", field.transform);
            ball.transform.localPosition = new Vector3(rand.Range(-340, 340), rand.Range(-600, 600), 0);
            var s = ball.AddComponent<Sprite>();
            s.spriteName = "ball";
            s.width = s.height = 24;
            s.depth = 2;
        }
    }
}
