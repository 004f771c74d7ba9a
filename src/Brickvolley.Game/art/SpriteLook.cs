using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The basic shape of a look.</summary>
public enum LookShape { Rect, RoundRect, Circle, Ring, Triangle, IconOnly }

/// <summary>Pictograms a look can carry, drawn by the host on top of (or instead of) the shape.</summary>
public enum LookIcon
{
    None, Plus, LaserH, LaserV, ArrowUp, Bomb, Hole, Lock, Anchor, GateClosed, GateOpen, Star, StarEmpty,
    Pause, Play, Home, Retry, Next, Back, Recall, Undo, Power, HpDown, AddBalls, Coin, Gift, Sound, SoundOff,
    Mascot, Check, Close, Speed, Trophy, Cloud, Film, Shop, Dot, Beam, Flash, Spark, Question, Menu, Ball,
    CloudUp, CloudDown, Endless, Blast,
}

/// <summary>
/// How a sprite name is drawn: a shape with a fill, an optional outline and icon, at a native size.
/// The sprite's colour multiplies the fill when <see cref="tint"/> is set (bricks take the gradient that way).
/// </summary>
public sealed record SpriteLook(
    LookShape shape,
    Color fill,
    float nativeWidth,
    float nativeHeight,
    float corner = 0.18f,
    LookIcon icon = LookIcon.None,
    Color? iconColor = null,
    Color? outline = null,
    float outlineWidth = 0f,
    RightAngle triangleCorner = RightAngle.TopRight,
    bool tint = true,
    int frame = 0);

/// <summary>Sprite name → look. Any part of the game may register the names it introduces.</summary>
public static class SpriteLooks
{
    private static readonly Dictionary<string, SpriteLook> Looks = new(StringComparer.Ordinal);

    /// <summary>Changes at every registration, so a cache of looks by name knows when to look again.</summary>
    public static int version { get; private set; }

    public static void Register(string name, SpriteLook look)
    {
        lock (Looks)
        {
            Looks[name] = look;
            version++;
        }
        SpriteCatalog.SetNativeSize(name, look.nativeWidth, look.nativeHeight);
    }

    public static bool TryGet(string name, out SpriteLook look)
    {
        lock (Looks) return Looks.TryGetValue(name, out look!);
    }

    public static IReadOnlyList<KeyValuePair<string, SpriteLook>> All()
    {
        lock (Looks) return Looks.OrderBy(k => k.Key, StringComparer.Ordinal).ToList();
    }
}
