using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The platform's pop-ups: a bar that slides in at the top (or bottom) of the screen, stays a moment and
/// slides away; the next one waits its turn. It lives across screen changes, so a welcome survives the
/// title reload that follows a cloud load.
/// </summary>
public sealed class PopupBar : Behaviour
{
    public const float Shown = 2.6f;
    public const float Slide = 0.25f;
    /// <summary>The strip the top banner takes, in design units.</summary>
    public const float BannerBand = 100f;
    /// <summary>Half the bar's height.</summary>
    public const float Half = 58f;

    public readonly Queue<(string line1, string line2, string? avatarUrl, bool medal)> pending = new();
    public bool atTop;
    public AvatarCache? avatars;
    public GameObject bar = null!;
    public Label line1 = null!;
    public Label line2 = null!;
    public Sprite medal = null!;
    public AvatarView avatar = null!;
    private float _t = -1;

    public bool showing => _t >= 0;

    public static PopupBar Create()
    {
        var root = new GameObject("PlatformPopups");
        GameObject.DontDestroyOnLoad(root);
        var p = root.AddComponent<PopupBar>();
        const int d = PlatformPanel.PopupDepth;
        p.bar = UiKit.Node(root.transform, "bar", 0, 800);
        UiKit.AddSprite(p.bar, "platform_popup", d);
        p.medal = UiKit.MakeSprite(p.bar.transform, "medal", "platform_popup_medal", -240, 0, d + 1);
        p.avatar = AvatarView.Create(p.bar.transform, "avatar", -240, 0, 76, d + 1);
        p.line1 = UiKit.MakeLabel(p.bar.transform, "line1", "", -180, 20, 34, d + 1, Palette.TextLight, TextAlign.Left);
        p.line2 = UiKit.MakeLabel(p.bar.transform, "line2", "", -180, -24, 28, d + 1, Palette.TextDim, TextAlign.Left, bold: false);
        p.bar.SetActive(false);
        return p;
    }

    public void Show(string first, string second, string? avatarUrl, bool isMedal)
    {
        pending.Enqueue((PlatformPanel.Shown(first, 28), PlatformPanel.Shown(second, 34), avatarUrl, isMedal));
        if (!showing) next();
    }

    private void next()
    {
        if (!pending.TryDequeue(out var p)) { _t = -1; bar.SetActive(false); return; }
        line1.text = p.line1;
        line2.text = p.line2;
        medal.gameObject.SetActive(p.medal);
        avatar.gameObject.SetActive(!p.medal);
        if (!p.medal) avatar.Show(avatars, p.avatarUrl ?? "", p.line2);
        bar.SetActive(true);
        _t = 0;
        place();
    }

    public override void Update()
    {
        if (_t < 0) return;
        _t += Time.unscaledDeltaTime;
        if (_t >= Shown + 2 * Slide) { next(); return; }
        place();
    }

    private void place()
    {
        // 0 → 1 while sliding in, 1 while shown, 1 → 0 while sliding out.
        var k = _t < Slide ? _t / Slide : _t > Slide + Shown ? 1 - (_t - Slide - Shown) / Slide : 1f;
        k = 1 - (1 - k) * (1 - k);
        // Shrunk with the screen like the screens are, and at the top kept under the banner band.
        var fit = ScreenFit.ScaleFor(ScreenFit.screenWidth);
        transform.localScale = new Vector3(fit, fit, 1);
        var edge = 640f / fit;
        var rest = atTop ? edge - BannerBand - Half - 8f : -(edge - Half - 20f);
        var away = atTop ? edge + 2 * Half : -(edge + 2 * Half);
        bar.transform.localPosition = new Vector3(0, away + (rest - away) * k, 0);
    }
}
