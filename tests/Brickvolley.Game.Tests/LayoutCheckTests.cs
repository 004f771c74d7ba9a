using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>
/// Every screen and panel at the narrowest, a middle and the widest portrait shape: all that is drawn or pressed
/// lies inside the screen (or wholly outside it, parked), no two reachable buttons overlap, no label runs out of
/// its plate, and nothing but the backdrop meets a banner.
/// </summary>
public class LayoutCheckTests
{
    // 9:21, 9:19.5 and 9:16 at a 540-pixel width.
    public static readonly (string name, int w, int h)[] Shapes = { ("9:21", 540, 1260), ("9:19.5", 540, 1170), ("9:16", 540, 960) };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var view in LayoutViews.All.Keys)
            foreach (var (name, _, _) in Shapes)
                yield return new object[] { view, name };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPartIsWholeAndClearOfTheOthers(string view, string shape)
    {
        var (_, w, h) = Shapes.First(s => s.name == shape);
        var host = GameBoot.Headless(width: w, height: h);
        LayoutViews.All[view](host);
        var problems = LayoutCheck.Problems(host.world);
        Assert.True(problems.Count == 0, $"{view} at {shape}:\n  " + string.Join("\n  ", problems));
    }
}

/// <summary>The screens and panels the layout check opens, each from a fresh host.</summary>
public static class LayoutViews
{
    private static void Open(HeadlessHost host, string screen, float seconds = 2.5f)
    {
        host.LoadScreen(screen);
        host.Frame();
        // Long enough for the adverts to load and the banners to come up.
        host.RunFor(seconds);
    }

    private static TitleManager Title(HeadlessHost host, bool keepDaily = false)
    {
        Open(host, "TITLE");
        var tm = GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!;
        if (!keepDaily && tm.daily!.gameObject.activeSelf) tm.closeDaily();
        host.RunFor(0.5f);
        return tm;
    }

    private static T Controller<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    public static readonly Dictionary<string, Action<HeadlessHost>> All = new()
    {
        ["INTRO"] = h => Open(h, "INTRO", 1f),
        ["MORE"] = h => Open(h, "MORE"),
        ["TITLE"] = h => Title(h),
        ["TITLE:daily"] = h => Title(h, keepDaily: true),
        ["TITLE:shop"] = h => { Title(h).openShop(); h.RunFor(0.5f); },
        ["TITLE:exit"] = h => { Title(h).gameExit(); h.RunFor(0.5f); },
        ["STAGE"] = h => Open(h, "STAGE"),
        ["GAME"] = h => Open(h, "GAME"),
        ["GAME:continue"] = h => Open(h, "GAME:continue", 4f),
        ["GAME:fail"] = h => Open(h, "GAME:fail", 4f),
        ["GAME:clear"] = h => Open(h, "GAME:clear", 4f),
        ["GAME:pause"] = h => Open(h, "GAME:pause", 4f),
        ["GAME:review"] = h => Open(h, "GAME:review", 4f),
        ["GAME:shop"] = h => Open(h, "GAME:shop", 4f),
        ["CLASSIC"] = h => Open(h, "CLASSIC"),
        ["CLASSIC:over"] = h => { Open(h, "CLASSIC"); Controller<ClassicManager>("ClassicManager").gameOver(); h.RunFor(4f); },
        ["ONESHOT"] = h => Open(h, "ONESHOT"),
        ["ONESHOT:over"] = h => { Open(h, "ONESHOT"); Controller<OneShotManager>("OneShotManager").gameOver(); h.RunFor(4f); },
        ["MULTI"] = h => Open(h, "MULTI", 3f),
        ["TITLE:signin"] = h => Open(h, "TITLE:signin"),
        ["TITLE:ranks"] = h => Open(h, "TITLE:ranks"),
        ["TITLE:around"] = h => Open(h, "TITLE:around"),
        ["TITLE:medals"] = h => Open(h, "TITLE:medals"),
        ["TITLE:saves"] = h => Open(h, "TITLE:saves"),
        ["TITLE:account"] = h => Open(h, "TITLE:account"),
    };
}

/// <summary>The geometry rules of a finished screen, over everything active in a world.</summary>
public static class LayoutCheck
{
    private const float Slack = 2f;

    public readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        public bool Inside(Box o) => x0 >= o.x0 - Slack && x1 <= o.x1 + Slack && y0 >= o.y0 - Slack && y1 <= o.y1 + Slack;
        public bool Outside(Box o) => x1 <= o.x0 + Slack || x0 >= o.x1 - Slack || y1 <= o.y0 + Slack || y0 >= o.y1 - Slack;
        public bool Overlaps(Box o) => !Outside(o);
        public bool Covers(Box o) => x0 <= o.x0 + Slack && x1 >= o.x1 - Slack && y0 <= o.y0 + Slack && y1 >= o.y1 - Slack;
        public float w => x1 - x0;
        public Vector2 centre => new((x0 + x1) / 2, (y0 + y1) / 2);
        public override string ToString() => $"[{x0:0},{y0:0} .. {x1:0},{y1:0}]";
    }

    public static Box Screen(World w)
    {
        var half = 640f * w.input.screenWidth / Math.Max(1, w.input.screenHeight);
        return new Box(-half, -640, half, 640);
    }

    private static Box Around(Transform t, float width, float height, float ax = 0.5f)
    {
        var p = t.position;
        var s = t.lossyScale;
        var ww = width * MathF.Abs(s.X);
        var hh = height * MathF.Abs(s.Y);
        return new Box(p.X - ww * ax, p.Y - hh / 2, p.X + ww * (1 - ax), p.Y + hh / 2);
    }

    public static Box? BoxOf(Component c) => c switch
    {
        Sprite s when s.enabled && s.alpha > 0.02f && s.fillAmount > 0 && s.width > 0 && s.height > 0 && s.spriteName.Length > 0
            => Around(s.transform, s.width, s.height),
        Label l when l.enabled && l.alpha > 0.02f && l.text.Length > 0
            => Around(l.transform, l.width, l.height, l.alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f }),
        TextureView v when v.enabled && v.alpha > 0.02f => Around(v.transform, v.width, v.height),
        TouchArea a when a.enabled => Around(a.transform, a.width, a.height),
        _ => null,
    };

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>A part inside a scroll view is clipped by the view: only the view itself must fit the screen.</summary>
    private static bool InScrollView(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<ScrollView>() != null) return true;
        return false;
    }

    private static bool IsAdvert(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.name.StartsWith("House", StringComparison.Ordinal)) return true;
        return false;
    }

    public static List<string> Problems(World world)
    {
        var problems = new List<string>();
        var screen = Screen(world);
        var widgets = new List<Widget>();
        world.Collect(widgets);
        var areas = new List<TouchArea>();
        world.Collect(areas);

        // Backdrops run the full width (backgrounds, bars, shades): they may pass under anything.
        bool Backdrop(Box b) => b.w >= screen.w - Slack;

        var views = new List<ScrollView>();
        world.Collect(views);
        foreach (var sv in views)
        {
            if (!sv.gameObject.activeInHierarchy) continue;
            var vb = Around(sv.transform, sv.viewWidth, sv.viewHeight);
            var clipped = new Box(Math.Max(vb.x0, screen.x0), vb.y0, Math.Min(vb.x1, screen.x1), vb.y1);
            if (!clipped.Inside(screen)) problems.Add($"scroll view {PathOf(sv.transform)} {clipped} runs past the screen {screen}");
        }

        var drawn = new List<(Component c, Box b)>();
        foreach (var c in widgets.Cast<Component>().Concat(areas))
        {
            if (!c.gameObject.activeInHierarchy) continue;
            if (BoxOf(c) is not { } b) continue;
            if (c is TextureView || Backdrop(b)) continue;
            if (InScrollView(c.transform)) continue;
            drawn.Add((c, b));
            // Wholly in view, or parked wholly out of it; never half in.
            if (!b.Inside(screen) && !b.Outside(screen))
                problems.Add($"{Kind(c)} {PathOf(c.transform)} {b} is cut by the screen edge {screen}");
        }

        // A label on a plate (a sprite on its parent) stays on it.
        foreach (var (c, b) in drawn)
        {
            if (c is not Label || c.transform.parent is not { } parent) continue;
            var plate = parent.gameObject.GetComponent<Sprite>();
            if (plate == null || BoxOf(plate) is not { } pb || !plate.gameObject.activeInHierarchy) continue;
            // A label beside its parent's picture (a count next to a marker) is not on a plate.
            var mid = b.centre;
            if (mid.X < pb.x0 || mid.X > pb.x1 || mid.Y < pb.y0 || mid.Y > pb.y1) continue;
            if (b.x0 < pb.x0 - Slack || b.x1 > pb.x1 + Slack)
                problems.Add($"label {PathOf(c.transform)} \"{((Label)c).text}\" {b} runs off its plate {pb}");
        }

        // Buttons a press can reach never share ground.
        var reachable = new List<(TouchArea a, Box b)>();
        foreach (var (c, b) in drawn)
        {
            if (c is not TouchArea a || a.onClick == null || !b.Inside(screen) || IsAdvert(a.transform)) continue;
            if (world.TouchAreaAt(b.centre) != a) continue;
            reachable.Add((a, b));
        }
        for (var i = 0; i < reachable.Count; i++)
            for (var j = i + 1; j < reachable.Count; j++)
                if (reachable[i].b.Overlaps(reachable[j].b))
                    problems.Add($"buttons {PathOf(reachable[i].a.transform)} {reachable[i].b} and {PathOf(reachable[j].a.transform)} {reachable[j].b} overlap");

        // A modal shade over the whole screen puts everything drawn under it out of play.
        var shade = int.MinValue;
        foreach (var c in widgets)
            if (c is Sprite { depth: >= 0 } sh && c.gameObject.activeInHierarchy && !IsAdvert(c.transform)
                && sh.alpha > 0.3f && BoxOf(sh) is { } sb && sb.Covers(screen))
                shade = Math.Max(shade, sh.depth);
        bool UnderShade(Component c) => c is Widget wd ? wd.depth < shade : world.TouchAreaAt(BoxOf(c)!.Value.centre) != c;

        // A banner on screen keeps the ground it covers to itself.
        foreach (var (c, b) in drawn)
        {
            if (!IsAdvert(c.transform) || c is not Sprite s || (s.gameObject.name != "Strip" && s.gameObject.name != "Card")) continue;
            if (c.transform.parent?.gameObject.name is not ("HouseBanner" or "HouseBanner2")) continue;
            foreach (var (o, ob) in drawn)
            {
                if (IsAdvert(o.transform) || o is TouchArea { onClick: null } || UnderShade(o)) continue;
                if (ob.Overlaps(b)) problems.Add($"{Kind(o)} {PathOf(o.transform)} {ob} is under the banner {b}");
            }
        }
        return problems.Distinct().ToList();
    }

    private static string Kind(Component c) => c switch
    {
        Sprite s => $"sprite \"{s.spriteName}\"",
        Label l => $"label \"{l.text}\"",
        TouchArea => "touch area",
        _ => c.GetType().Name,
    };
}
