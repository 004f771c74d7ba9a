using System.Numerics;
using Brickvolley.Engine;
using static Brickvolley.Game.Palette;

namespace Brickvolley.Game;

/// <summary>Small builders the front screens share: sprites, labels, buttons, the click sound, the back key.</summary>
public static class FrontUi
{

    public static GameObject Node(Transform? parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name, parent);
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

    public static Sprite MakeSprite(Transform? parent, string name, string spriteName, float x, float y, int depth, float w = 0, float h = 0)
        => AddSprite(Node(parent, name, x, y), spriteName, depth, w, h);

    public static Label MakeLabel(Transform? parent, string name, string text, float x, float y, float size, int depth,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var l = Node(parent, name, x, y).AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.depth = depth;
        l.color = color ?? TextLight;
        l.alignment = align;
        l.bold = bold;
        return l;
    }

    /// <summary>A sprite with a touch area of its size.</summary>
    public static GameObject MakeButton(Transform? parent, string name, string spriteName, float x, float y, int depth,
        Action onClick, float w = 0, float h = 0)
    {
        var s = MakeSprite(parent, name, spriteName, x, y, depth, w, h);
        var t = s.gameObject.AddComponent<TouchArea>();
        t.width = s.width;
        t.height = s.height;
        t.onClick = onClick;
        return s.gameObject;
    }

    /// <summary>A full-screen layer that swallows presses meant for what lies under it.</summary>
    public static GameObject MakeShade(Transform? parent, string name, int depth, string spriteName = "ui_shade")
    {
        // Larger than the design frame: a screen shrunk to fit a narrow window shows more height, and a
        // panel may narrow its shade with the screen.
        var s = MakeSprite(parent, name, spriteName, 0, 0, depth, 720 * 2f, 1280 * 2f);
        var t = s.gameObject.AddComponent<TouchArea>();
        t.width = 4000;
        t.height = 4000;
        t.pressedScale = 1f;
        return s.gameObject;
    }

    /// <summary>Alpha of every sprite and label of a button, so its icon and caption dim with it.</summary>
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
