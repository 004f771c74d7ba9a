using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Which edge of the screen a part keeps its distance to.</summary>
public enum ScreenEdge { Top, Bottom }

/// <summary>
/// Keeps a screen laid out on the 720 × 1280 portrait frame whole at every shape from 9:21 to 9:16. The screen's
/// root shrinks until the design's width fits the screen, and the parts tied to the top or the bottom edge keep their
/// (scaled) distance to it, so a taller screen spreads the screen out instead of leaving empty bands. Backgrounds
/// stretch over the whole screen.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;

    private readonly List<(Transform t, float y, ScreenEdge edge)> _edges = new();
    private readonly List<(TextureView v, float w, float h)> _covers = new();
    private int _w = -1, _h = -1;

    /// <summary>The root's scale: 1 at 9:16, less on narrower screens.</summary>
    public float scale { get; private set; } = 1f;

    /// <summary>How far (in the root's units) each edge moved away from the centre beyond the design's 640.</summary>
    public float slack { get; private set; }

    /// <summary>Runs after each fit with the slack, for parts that stretch (scroll views, tall panels).</summary>
    public event Action<float>? fitted;

    /// <summary>Width of the virtual screen in root units (its height is always 1280).</summary>
    public static float screenWidth => DesignHeight * Screen.width / Math.Max(1, Screen.height);

    /// <summary>The scale a design-width screen takes on this screen.</summary>
    public static float ScaleFor(float screenWidthUnits) => Math.Min(1f, screenWidthUnits / DesignWidth);

    /// <summary>The fit of the root <paramref name="root"/>, added if missing.</summary>
    public static ScreenFit On(GameObject root) => root.GetComponent<ScreenFit>() ?? root.AddComponent<ScreenFit>();

    public ScreenFit Pin(GameObject part, ScreenEdge edge) => Pin(part.transform, edge);

    public ScreenFit Pin(Transform part, ScreenEdge edge)
    {
        _edges.Add((part, part.localPosition.Y, edge));
        Apply(force: true);
        return this;
    }

    /// <summary>A background that must cover the screen whatever its shape.</summary>
    public ScreenFit Cover(TextureView view)
    {
        _covers.Add((view, view.width, view.height));
        Apply(force: true);
        return this;
    }

    public override void Awake() => Apply(force: true);

    public override void Update() => Apply(force: false);

    public void Apply(bool force)
    {
        if (World.CurrentOrNull == null) return;
        var w = Screen.width;
        var h = Screen.height;
        if (!force && w == _w && h == _h) return;
        _w = w;
        _h = h;
        scale = ScaleFor(screenWidth);
        slack = DesignHeight * 0.5f * (1f / scale - 1f);
        transform.localScale = new Vector3(scale, scale, 1);
        foreach (var (t, y, edge) in _edges)
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, edge == ScreenEdge.Top ? y + slack : y - slack, p.Z);
        }
        foreach (var (v, cw, ch) in _covers)
        {
            v.width = cw / scale;
            v.height = ch / scale;
        }
        fitted?.Invoke(slack);
    }
}
