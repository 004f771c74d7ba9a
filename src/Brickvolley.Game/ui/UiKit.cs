using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The builders every screen, panel and advert view is made of: nodes, sprites, labels, buttons, the shade
/// and the overlay, plates, fitted labels and areas that swallow presses; plus the click sound and the back key.
/// A size of 0 keeps a sprite at its look's own size.
/// </summary>
public static class UiKit
{
    public static GameObject Node(Transform? parent, string name, float x = 0, float y = 0)
        => Place(new GameObject(name, parent), x, y);

    /// <summary>Moves <paramref name="go"/> to (x, y) in its parent's frame.</summary>
    public static GameObject Place(GameObject go, float x, float y)
    {
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Sprite AddSprite(GameObject go, string spriteName, int depth, float w = 0, float h = 0)
    {
        var s = go.AddComponent<Sprite>();
        s.spriteName = spriteName;
        s.depth = depth;
        s.MakePixelPerfect();
        if (w > 0) s.width = w;
        if (h > 0) s.height = h;
        return s;
    }

    public static Sprite MakeSprite(Transform? parent, string name, string spriteName, float x, float y, int depth, float w = 0, float h = 0,
        Color? color = null)
    {
        var s = AddSprite(Node(parent, name, x, y), spriteName, depth, w, h);
        if (color is { } c) s.color = c;
        return s;
    }

    /// <summary>A label; with no colour given, the light text colour.</summary>
    public static Label MakeLabel(Transform? parent, string name, string text, float x, float y, float size, int depth,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var l = Node(parent, name, x, y).AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.depth = depth;
        l.color = color ?? Palette.TextLight;
        l.alignment = align;
        l.bold = bold;
        return l;
    }

    /// <summary>Shrinks a label's font until its text fits the width.</summary>
    public static void FitLabel(Label l, float size, float maxWidth)
    {
        l.fontSize = size;
        while (l.width > maxWidth && l.fontSize > 12f) l.fontSize -= 1f;
    }

    /// <summary>Takes every press on this area, so nothing underneath hears it.</summary>
    public static TouchArea Swallow(GameObject go, float w, float h, Action? onClick = null, float pressedScale = 1f)
    {
        var t = go.AddComponent<TouchArea>();
        t.width = w;
        t.height = h;
        t.onClick = onClick;
        t.pressedScale = pressedScale;
        return t;
    }

    private static void Touch(GameObject go, float w, float h, Action onClick)
    {
        var t = go.AddComponent<TouchArea>();
        t.width = w;
        t.height = h;
        t.onClick = onClick;
    }

    /// <summary>A sprite with a touch area of its size.</summary>
    public static GameObject MakeButton(Transform? parent, string name, string spriteName, float x, float y, int depth,
        Action onClick, float w = 0, float h = 0)
    {
        var s = MakeSprite(parent, name, spriteName, x, y, depth, w, h);
        Touch(s.gameObject, s.width, s.height, onClick);
        return s.gameObject;
    }

    /// <summary>A sprite button with a caption across it.</summary>
    public static GameObject TextButton(Transform parent, string name, string sprite, string caption, float x, float y, Action onClick,
        float size = 40, int depth = PlatformPanel.Depth + 2, float w = 0, float h = 0)
    {
        var b = MakeButton(parent, name, sprite, x, y, depth, onClick, w, h);
        MakeLabel(b.transform, "caption", caption, 0, 0, size, depth + 1);
        return b;
    }

    /// <summary>A button of a look with an icon in its middle.</summary>
    public static GameObject IconButton(Transform parent, string name, string look, string icon, float x, float y, float w, float h, Action onClick,
        int depth = GameScreen.DepthUi)
    {
        var b = Node(parent, name, x, y);
        AddSprite(b, look, depth, w, h);
        var side = Math.Min(w, h) * 0.6f;
        MakeSprite(b.transform, "icon", icon, 0, 0, depth + 1, side, side);
        Touch(b, w, h, onClick);
        return b;
    }

    /// <summary>A button with its icon on the left and a caption beside it.</summary>
    public static GameObject CaptionButton(Transform parent, string name, string look, string icon, string caption, float x, float y, float w, float h,
        Action onClick, int depth = GameScreen.DepthUi)
    {
        var b = IconButton(parent, name, look, icon, x, y, w, h, onClick, depth);
        var iconTr = b.transform.Find("icon")!;
        var side = Math.Min(w, h) * 0.5f;
        var label = MakeLabel(b.transform, "caption", caption, 0, 0, h * 0.36f, depth + 1, Color.white);
        var total = side + 12 + label.width;
        iconTr.localPosition = new Vector3(-total / 2 + side / 2, 0, 0);
        var sp = iconTr.gameObject.GetComponent<Sprite>()!;
        sp.width = side; sp.height = side;
        label.transform.localPosition = new Vector3(-total / 2 + side + 12 + label.width / 2, 0, 0);
        return b;
    }

    /// <summary>A full-screen layer that swallows presses meant for what lies under it.</summary>
    public static GameObject MakeShade(Transform? parent, string name, int depth, string spriteName = "ui_shade")
    {
        // Larger than the design frame: a screen shrunk to fit a narrow window shows more height, and a
        // panel may narrow its shade with the screen.
        var s = MakeSprite(parent, name, spriteName, 0, 0, depth, 720 * 2f, 1280 * 2f);
        Swallow(s.gameObject, 4000, 4000);
        return s.gameObject;
    }

    /// <summary>A darkened overlay with a panel; it swallows presses so nothing under it reacts.</summary>
    public static GameObject Overlay(Transform parent, string name, float w = 560, float h = 460, float y = 40, int depth = GameScreen.DepthOverlay)
    {
        var o = Node(parent, name);
        // Big enough to cover the tallest screen wherever the panel is moved to.
        var dark = MakeSprite(o.transform, "dark", "panel_dark", 0, 0, depth - 1, 4000, 4000);
        dark.alpha = 0.6f;
        Swallow(dark.gameObject, 4000, 4000);
        MakeSprite(o.transform, "panel", "panel", 0, y, depth, w, h);
        GameScreen.KeepClearOfBanner(o, y, h);
        return o;
    }

    /// <summary>A caption over a plate with the value under it ("SCORE" / 1234); returns the value's label.</summary>
    public static Label Plate(Transform parent, string name, string look, string caption, float y)
    {
        const int d = GameScreen.DepthPanel;
        var plate = Node(parent, name, 0, y);
        MakeSprite(plate.transform, "plate", look, 0, 0, d, 420, 96);
        MakeLabel(plate.transform, "caption", caption, -130, 0, 26, d + 1, Color.FromBytes(180, 188, 220));
        var value = MakeLabel(plate.transform, "value", "0", 70, 0, 46, d + 1, Color.white);
        value.maxWidth = 260; // right of the caption, inside the plate
        return value;
    }

    /// <summary>Sets the alpha of every widget under <paramref name="go"/>; a part not built yet (null) is left alone.</summary>
    public static void SetAlpha(GameObject? go, float alpha)
    {
        if (go == null) return;
        var widgets = new List<Widget>();
        go.GetComponentsInChildren(widgets);
        foreach (var w in widgets) w.alpha = alpha;
    }

    public static void SetTouch(GameObject? go, bool on)
    {
        var t = go?.GetComponent<TouchArea>();
        if (t != null) t.enabled = on;
    }

    /// <summary>A button shown dimmed and deaf while it cannot be used.</summary>
    public static void Enable(GameObject button, bool on)
    {
        SetAlpha(button, on ? 1f : 0.4f);
        SetTouch(button, on);
    }

    /// <summary>The stretch of a full-screen background: the loaded screen width, or 1 before the profile set it.</summary>
    public static Vector3 BgScale => new(Vars.screenWid > 0 ? Vars.screenWid : 1f, 1, 1);

    /// <summary>The back key (Escape, or Backspace on a keyboard without it) went down this frame.</summary>
    public static bool BackKeyDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace);

    /// <summary>"snd_btn" through the sound service at volume 1.</summary>
    public static void PlayBtn()
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am != null && src != null) am.Play(src.getSnd("snd_btn"), 1f);
    }

    /// <summary>"snd_btn" on the bounce voices.</summary>
    public static void PlayBtnBounce()
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am != null && src != null) am.PlayBounce(src.getSnd("snd_btn"), 1f);
    }
}
