using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// What a house advert promotes: one of the game's own modes, with its colours and lines, and the screens it
/// opens and stands for (the first one is where PLAY leads).
/// </summary>
public sealed record HousePromo(string key, string title, string tagline, string shortLine, string icon, Color accent, Color deep,
    string[] screens)
{
    public static readonly HousePromo[] All =
    {
        new("classic", "CLASSIC", "Endless bricks. How far can you go?", "Endless bricks, one best score",
            "ad_icon_classic", Palette.Cyan, Color.FromBytes(14, 62, 86), new[] { "CLASSIC" }),
        new("oneshot", "ONE-SHOT", "100 balls. One volley. Make it count.", "100 balls, one perfect volley",
            "ad_icon_oneshot", Palette.Orange, Color.FromBytes(88, 44, 22), new[] { "ONESHOT" }),
        new("battle", "BATTLE", "Race a friend, brick for brick.", "Race a friend in 120 seconds",
            "ad_icon_battle", Palette.Red, Color.FromBytes(90, 26, 44), new[] { "MULTI" }),
        new("stage", "1500 STAGES", "Clear them all. Collect every star.", "Three stars to win on every stage",
            "ad_icon_stage", Palette.Violet, Color.FromBytes(52, 34, 104), new[] { "STAGE", "GAME" }),
    };

    public string screen => screens[0];

    /// <summary>The promotion can be played in this build and is not what the player is already on.</summary>
    public bool fits(World w, string? current)
    {
        if (!w.screens.ContainsKey(screen)) return false;
        if (current == null) return true;
        // A developer view of a screen ("GAME:clear") is that screen.
        var colon = current.IndexOf(':');
        if (colon > 0) current = current[..colon];
        return Array.IndexOf(screens, current) < 0;
    }

    public static bool anyFits(World w, string? current)
    {
        foreach (var p in All) if (p.fits(w, current)) return true;
        return false;
    }

    /// <summary>A promotion for the screen that is open (or about to open): never that screen's own mode.</summary>
    public static HousePromo Pick()
    {
        var w = World.Current;
        var current = w.pendingScreen ?? w.currentScreen;
        Span<int> fit = stackalloc int[All.Length];
        var n = 0;
        for (var i = 0; i < All.Length; i++)
            if (All[i].fits(w, current)) fit[n++] = i;
        return n == 0 ? All[w.serviceRandom.Range(0, All.Length)] : All[fit[w.serviceRandom.Range(0, n)]];
    }

    /// <summary>PLAY: opens what the advert promotes. Battle needs a signed-in player, so it asks for the sign-in first.</summary>
    public void open()
    {
        var w = World.Current;
        if (screen == "MULTI")
        {
            var nm = NativeManager.Instance;
            if (nm != null && nm.isConnected() && nm.isLogin) w.LoadScreen("MULTI");
            else
            {
                if (w.currentScreen != "TITLE") w.LoadScreen("TITLE");
                nm?.login();
            }
            return;
        }
        if (w.screens.ContainsKey(screen)) w.LoadScreen(screen);
    }
}

/// <summary>Where the house adverts stand: their depths, the screen's width, the "Ad" mark.</summary>
internal static class HouseAdLayout
{
    /// <summary>Above everything a screen draws; full-screen adverts above the banners.</summary>
    public const int BannerDepth = 30000;
    public const int FullDepth = 31000;

    /// <summary>Width of the virtual screen in root units (its height is always 1280).</summary>
    public static float rootWidth => 1280f * Screen.width / Math.Max(1, Screen.height);

    /// <summary>The little "Ad" mark every advert carries.</summary>
    public static void Badge(Transform parent, float x, float y, float scale, int depth)
    {
        UiKit.MakeSprite(parent, "AdBadge", "ad_badge", x, y, depth, 56 * scale, 30 * scale);
        UiKit.MakeLabel(parent, "AdBadgeText", "Ad", x, y, 20 * scale, depth + 1, Palette.InkDeep, bold: true);
    }
}

/// <summary>
/// A small picture of the play field: rows of numbered bricks in the promotion's colours, a launcher and
/// the dotted aim. The video moves its ball and wears its bricks down.
/// </summary>
internal sealed class HouseField
{
    public const int Columns = 6;
    private readonly Sprite[] _bricks;
    private readonly Label[] _hp;
    private readonly int[] _start;
    private readonly Sprite[] _dots;
    public readonly Sprite ball;
    private readonly float _cell, _left, _top, _bottom, _w, _lowestRow;

    public HouseField(Transform parent, float w, float h, int rows, int depth)
    {
        _w = w;
        _cell = Math.Min(w / (Columns + 0.5f), h / (rows + 2.6f));
        var size = _cell * 0.9f;
        _left = -_cell * (Columns - 1) * 0.5f;
        _top = h * 0.5f - _cell * 0.6f;
        _bottom = -h * 0.5f + _cell * 0.5f;
        _lowestRow = _top - (rows - 1) * _cell;
        // A fixed picture: the same field in every advert, so nothing here draws on the game's random source.
        int[] pattern = { 3, 0, 7, 12, 5, 9, 14, 6, 0, 2, 11, 4, 1, 8, 10, 0, 6, 3 };
        _bricks = new Sprite[rows * Columns];
        _hp = new Label[rows * Columns];
        _start = new int[rows * Columns];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var i = r * Columns + c;
                var v = pattern[i % pattern.Length] + r * 3;
                _start[i] = (i % 5 == 2) ? 0 : v + 1;
                var x = _left + c * _cell;
                var y = _top - r * _cell;
                _bricks[i] = UiKit.MakeSprite(parent, "Brick", "ad_tile", x, y, depth, size, size);
                _hp[i] = UiKit.MakeLabel(parent, "Hp", "", x, y, size * 0.46f, depth + 1, Palette.InkDeep, bold: true);
            }
        _dots = new Sprite[7];
        for (var i = 0; i < _dots.Length; i++)
            _dots[i] = UiKit.MakeSprite(parent, "Aim", "ad_dot", 0, 0, depth, 9, 9, color: Color.white.WithAlpha(0.75f - i * 0.08f));
        ball = UiKit.MakeSprite(parent, "Ball", "ad_ball", 0, _bottom, depth + 2, _cell * 0.42f, _cell * 0.42f);
    }

    /// <summary>Paints the field in the promotion's colours; <paramref name="worn"/> lowers every brick's count.</summary>
    public void Paint(HousePromo promo, int worn)
    {
        for (var i = 0; i < _bricks.Length; i++)
        {
            var hp = _start[i] == 0 ? 0 : Math.Max(0, _start[i] - worn);
            var on = hp > 0;
            _bricks[i].enabled = on;
            _hp[i].enabled = on;
            if (!on) continue;
            var k = Math.Clamp(hp / 20f, 0f, 1f);
            _bricks[i].color = Palette.Mix(promo.accent, Palette.Yellow, 1f - k);
            _hp[i].text = hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The launcher's aim at an angle (degrees), with the ball resting on the launcher.</summary>
    public void Aim(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var step = (_lowestRow - _bottom - _cell) / _dots.Length / MathF.Max(0.3f, dir.Y);
        for (var i = 0; i < _dots.Length; i++)
        {
            var p = new Vector2(0, _bottom) + dir * step * (i + 1);
            _dots[i].enabled = true;
            _dots[i].transform.localPosition = new Vector3(p, 0);
        }
        ball.transform.localPosition = new Vector3(0, _bottom, 0);
    }

    /// <summary>The ball in flight, <paramref name="t"/> seconds after launch, bouncing in the field.</summary>
    public void Fly(float t)
    {
        foreach (var d in _dots) d.enabled = false;
        var halfW = _w * 0.5f - _cell * 0.3f;
        var lo = _bottom;
        var hi = _top - _cell * 0.2f;
        var x = Reflect(40f + 520f * t, -halfW, halfW);
        var y = Reflect(lo + 610f * t, lo, hi);
        ball.transform.localPosition = new Vector3(x, y, 0);
    }

    private static float Reflect(float v, float lo, float hi)
    {
        var span = hi - lo;
        var m = (v - lo) % (2 * span);
        if (m < 0) m += 2 * span;
        return m <= span ? lo + m : hi - (m - span);
    }
}

/// <summary>A top banner: the standard strip or the medium rectangle.</summary>
internal sealed class HouseBannerView
{
    public readonly GameObject root;
    private readonly AdSize _size;
    private readonly float _w, _h;
    private readonly Sprite _back;
    private readonly Sprite _icon;
    private readonly Label _title;
    private readonly Label _line;
    private readonly Sprite _cta;
    private readonly HouseField? _field;

    public HouseBannerView(Transform parent, AdSize size)
    {
        _size = size;
        var d = HouseAdLayout.BannerDepth;
        root = UiKit.Node(parent, size == AdSize.Banner ? "HouseBanner" : "HouseBanner2");
        if (size == AdSize.Banner)
        {
            (_w, _h) = (640f, 100f);
            _back = UiKit.MakeSprite(root.transform, "Strip", "ad_strip", 0, 0, d, _w, _h);
            UiKit.Swallow(_back.gameObject, _w, _h);
            _icon = UiKit.MakeSprite(root.transform, "Icon", "ad_icon_classic", -262, 0, d + 2, 74, 74);
            _title = UiKit.MakeLabel(root.transform, "Title", "", -212, 17, 32, d + 3, Color.white, bold: true, align: TextAlign.Left);
            _line = UiKit.MakeLabel(root.transform, "Line", "", -212, -20, 22, d + 3, Color.white.WithAlpha(0.86f), align: TextAlign.Left, bold: false);
            _cta = UiKit.MakeSprite(root.transform, "Play", "ad_btn", 240, 0, d + 2, 128, 58);
            UiKit.Swallow(_cta.gameObject, 150, 80, () => promo.open(), 0.94f);
            UiKit.MakeLabel(_cta.transform, "PlayText", "PLAY", 0, 0, 26, d + 3, Palette.InkDeep, bold: true);
            HouseAdLayout.Badge(root.transform, -300, 32, 0.7f, d + 4);
        }
        else
        {
            (_w, _h) = (600f, 500f);
            _back = UiKit.MakeSprite(root.transform, "Card", "ad_card", 0, 0, d, _w, _h);
            UiKit.Swallow(_back.gameObject, _w, _h);
            _icon = UiKit.MakeSprite(root.transform, "Icon", "ad_icon_classic", -222, 168, d + 2, 96, 96);
            _title = UiKit.MakeLabel(root.transform, "Title", "", -158, 184, 46, d + 3, Color.white, bold: true, align: TextAlign.Left);
            UiKit.MakeLabel(root.transform, "Brand", "BRICKVOLLEY", -158, 140, 22, d + 3, Palette.Steel, bold: true, align: TextAlign.Left);
            var field = UiKit.Node(root.transform, "Field", 0, 10);
            UiKit.MakeSprite(field.transform, "Frame", "ad_frame", 0, 0, d + 1, 520, 200);
            _field = new HouseField(field.transform, 500, 190, 2, d + 2);
            _line = UiKit.MakeLabel(root.transform, "Line", "", 0, -128, 26, d + 3, Color.white.WithAlpha(0.9f), bold: false);
            _cta = UiKit.MakeSprite(root.transform, "Play", "ad_btn", 0, -196, d + 2, 260, 68);
            UiKit.Swallow(_cta.gameObject, 260, 80, () => promo.open(), 0.95f);
            UiKit.MakeLabel(_cta.transform, "PlayText", "PLAY NOW", 0, 0, 30, d + 3, Palette.InkDeep, bold: true);
            HouseAdLayout.Badge(root.transform, -262, 222, 0.8f, d + 4);
        }
        root.SetActive(false);
    }

    /// <summary>What the banner shows now.</summary>
    public HousePromo promo { get; private set; } = HousePromo.All[0];

    public void Fill(HousePromo promo)
    {
        this.promo = promo;
        _back.color = promo.deep;
        _icon.spriteName = promo.icon;
        _title.text = promo.title;
        _title.color = promo.accent;
        _cta.color = promo.accent;
        if (_size == AdSize.Banner)
        {
            _line.text = promo.shortLine;
            UiKit.FitLabel(_line, 22, 390);
        }
        else
        {
            _line.text = promo.tagline;
            UiKit.FitLabel(_line, 26, 540);
            _field!.Paint(promo, 0);
            _field.Aim(62f);
        }
    }

    /// <summary>
    /// Pinned to the top edge, shrunk with the screen the way the screens themselves shrink, so the band a screen
    /// leaves free for it is always the band it takes.
    /// </summary>
    public void Layout()
    {
        var k = Math.Min(Math.Min(1f, (HouseAdLayout.rootWidth - 8f) / _w), ScreenFit.ScaleFor(HouseAdLayout.rootWidth));
        root.transform.localScale = new Vector3(k, k, 1);
        root.transform.localPosition = new Vector3(0, 640f - _h * 0.5f * k, 0);
    }
}

/// <summary>The full-screen interstitial: a promotion card with a close button after a short wait.</summary>
internal sealed class HouseInterstitialView
{
    public readonly GameObject root;
    private readonly Sprite _scrim;
    private readonly TouchArea _scrimTouch;
    private readonly Sprite _card;
    private readonly Sprite _glow;
    private readonly Sprite _icon;
    private readonly Label _title;
    private readonly Label _line;
    private readonly Sprite _cta;
    private readonly HouseField _field;
    private readonly GameObject _corner;
    private readonly GameObject _timer;
    private readonly Label _timerText;
    private readonly GameObject _close;
    private readonly GameObject _badge;

    public HouseInterstitialView(Transform parent, Action onClose, Action onPlay)
    {
        var d = HouseAdLayout.FullDepth;
        root = UiKit.Node(parent, "HouseInterstitial");
        _scrim = UiKit.MakeSprite(root.transform, "Scrim", "ad_scrim", 0, 0, d, 760, 1320, color: Palette.InkDeep);
        _scrimTouch = UiKit.Swallow(_scrim.gameObject, 760, 1320);

        _card = UiKit.MakeSprite(root.transform, "Card", "ad_card", 0, -40, d + 1, 600, 1000);
        _glow = UiKit.MakeSprite(root.transform, "Glow", "ad_tile", 0, 330, d + 2, 200, 200, color: Color.white.WithAlpha(0.08f));
        _glow.transform.localRotation = 45f;
        _icon = UiKit.MakeSprite(root.transform, "Icon", "ad_icon_classic", 0, 330, d + 3, 150, 150);
        UiKit.MakeLabel(root.transform, "Brand", "BRICKVOLLEY", 0, 510, 30, d + 4, Palette.Steel, bold: true);
        _title = UiKit.MakeLabel(root.transform, "Title", "", 0, 190, 72, d + 4, Color.white, bold: true);
        _line = UiKit.MakeLabel(root.transform, "Line", "", 0, 120, 30, d + 4, Color.white.WithAlpha(0.9f), bold: false);

        var field = UiKit.Node(root.transform, "Field", 0, -130);
        UiKit.MakeSprite(field.transform, "Frame", "ad_frame", 0, 0, d + 2, 500, 380);
        _field = new HouseField(field.transform, 480, 360, 3, d + 3);

        _cta = UiKit.MakeSprite(root.transform, "Play", "ad_btn", 0, -420, d + 3, 340, 104);
        UiKit.Swallow(_cta.gameObject, 340, 104, onPlay, 0.95f);
        UiKit.MakeLabel(_cta.transform, "PlayText", "PLAY NOW", 0, 0, 40, d + 4, Palette.InkDeep, bold: true);
        UiKit.MakeLabel(root.transform, "Free", "Free to play  ·  No sign-up", 0, -510, 24, d + 4, Palette.Steel, bold: false);

        _badge = UiKit.Node(root.transform, "Badge");
        HouseAdLayout.Badge(_badge.transform, 0, 0, 1f, d + 5);

        _corner = UiKit.Node(root.transform, "Corner");
        _timer = UiKit.Node(_corner.transform, "Timer");
        UiKit.MakeSprite(_timer.transform, "Ring", "ad_timer", 0, 0, d + 5, 70, 70);
        _timerText = UiKit.MakeLabel(_timer.transform, "Seconds", "3", 0, 0, 34, d + 6, Color.white, bold: true);
        // The button carries its sprite on its own object: that depth makes it win over the backdrop under it.
        _close = UiKit.MakeSprite(_corner.transform, "Close", "ad_close", 0, 0, d + 7, 76, 76).gameObject;
        UiKit.Swallow(_close, 110, 110, onClose, 0.92f);
        root.SetActive(false);
    }

    public GameObject closeButton => _close;

    public void Open(HousePromo promo)
    {
        _card.color = promo.deep;
        _icon.spriteName = promo.icon;
        _title.text = promo.title;
        _title.color = promo.accent;
        UiKit.FitLabel(_title, 72, 500);
        _line.text = promo.tagline;
        UiKit.FitLabel(_line, 30, 500);
        _cta.color = promo.accent;
        _field.Paint(promo, 0);
        _field.Aim(58f);
        SetTimer(3, false);
        Layout();
        root.SetActive(true);
    }

    public void SetTimer(int seconds, bool closable)
    {
        _timer.SetActive(!closable);
        _close.SetActive(closable);
        _timerText.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Layout()
    {
        var w = HouseAdLayout.rootWidth;
        _scrim.width = w + 40;
        _scrimTouch.width = w + 40;
        _card.width = Math.Min(w - 36, 620);
        _corner.transform.localPosition = new Vector3(w * 0.5f - 58, 582, 0);
        _badge.transform.localPosition = new Vector3(-w * 0.5f + 52, 600, 0);
    }
}

/// <summary>The full-screen rewarded video: a countdown over a short clip of play, closable at any time.</summary>
internal sealed class HouseVideoView
{
    public readonly GameObject root;
    private readonly Sprite _scrim;
    private readonly TouchArea _scrimTouch;
    private readonly GameObject _pill;
    private readonly Label _pillText;
    private readonly Sprite _pillIcon;
    private readonly GameObject _close;
    private readonly HouseField _field;
    private readonly Sprite _icon;
    private readonly Label _title;
    private readonly Label _line;
    private readonly Sprite _barFill;
    private readonly Label _hint;
    private readonly GameObject _toast;
    private HousePromo _promo = HousePromo.All[0];
    private int _shownSeconds = -1;
    private int _worn = -1;

    public HouseVideoView(Transform parent, Action onClose)
    {
        var d = HouseAdLayout.FullDepth;
        root = UiKit.Node(parent, "HouseRewardedVideo");
        _scrim = UiKit.MakeSprite(root.transform, "Scrim", "ad_scrim", 0, 0, d, 760, 1320, color: Color.FromBytes(6, 7, 14));
        _scrimTouch = UiKit.Swallow(_scrim.gameObject, 760, 1320);

        _pill = UiKit.Node(root.transform, "Countdown");
        UiKit.MakeSprite(_pill.transform, "Back", "ad_pill", 0, 0, d + 4, 250, 60);
        _pillIcon = UiKit.MakeSprite(_pill.transform, "Film", "ad_film", -92, 0, d + 5, 40, 40);
        _pillText = UiKit.MakeLabel(_pill.transform, "Text", "", -62, 0, 26, d + 6, Color.white, bold: true, align: TextAlign.Left);

        _close = UiKit.MakeSprite(root.transform, "Close", "ad_close", 0, 0, d + 7, 76, 76).gameObject;
        UiKit.Swallow(_close, 110, 110, onClose, 0.92f);

        var clip = UiKit.Node(root.transform, "Clip", 0, 70);
        UiKit.MakeSprite(clip.transform, "Frame", "ad_card", 0, 0, d + 1, 520, 760, color: Color.FromBytes(22, 26, 48));
        _field = new HouseField(clip.transform, 490, 730, 5, d + 2);

        _toast = UiKit.Node(clip.transform, "Reward");
        UiKit.MakeSprite(_toast.transform, "Back", "ad_card", 0, 0, d + 5, 420, 260, color: Palette.Card);
        UiKit.MakeSprite(_toast.transform, "Check", "ad_check", 0, 40, d + 6, 100, 100);
        UiKit.MakeLabel(_toast.transform, "Text", "REWARD EARNED", 0, -58, 38, d + 7, Palette.Green, bold: true);
        _toast.SetActive(false);

        _icon = UiKit.MakeSprite(root.transform, "Icon", "ad_icon_classic", -200, -380, d + 2, 80, 80);
        _title = UiKit.MakeLabel(root.transform, "Title", "", -146, -362, 38, d + 3, Color.white, bold: true, align: TextAlign.Left);
        _line = UiKit.MakeLabel(root.transform, "Line", "", -146, -402, 22, d + 3, Color.white.WithAlpha(0.85f), align: TextAlign.Left, bold: false);
        UiKit.MakeSprite(root.transform, "Bar", "ad_bar_bg", 0, -470, d + 2, 480, 16);
        _barFill = UiKit.MakeSprite(root.transform, "Fill", "ad_bar_fill", 0, -470, d + 3, 480, 16);
        _hint = UiKit.MakeLabel(root.transform, "Hint", "", 0, -540, 24, d + 3, Palette.Steel, bold: false);
        root.SetActive(false);
    }

    public GameObject closeButton => _close;

    public void Open(HousePromo promo)
    {
        _promo = promo;
        _icon.spriteName = promo.icon;
        _title.text = promo.title;
        _title.color = promo.accent;
        UiKit.FitLabel(_title, 38, 330);
        _line.text = promo.shortLine;
        UiKit.FitLabel(_line, 22, 330);
        _barFill.color = promo.accent;
        _shownSeconds = -1;
        _worn = -1;
        Layout();
        Show(0f, AdSettings.videoSeconds, false);
        root.SetActive(true);
    }

    public void Show(float elapsed, float length, bool watched)
    {
        _barFill.fillAmount = length <= 0 ? 1f : Math.Clamp(elapsed / length, 0f, 1f);
        var seconds = watched ? 0 : Math.Max(1, (int)MathF.Ceiling(length - elapsed - 1e-4f));
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _pillText.text = watched ? "Reward earned" : $"Reward in {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            _pillText.color = watched ? Palette.Green : Color.white;
            _pillIcon.spriteName = watched ? "ad_star" : "ad_film";
            _hint.text = watched ? "Close the video to collect your reward" : "Close early and the reward is lost";
            UiKit.FitLabel(_hint, 24, HouseAdLayout.rootWidth - 40);
            UiKit.FitLabel(_pillText, 26, 180);
            _toast.SetActive(watched);
        }
        // The clip: a moment of aiming, then one ball bouncing through the field, wearing the bricks down.
        var worn = elapsed < 0.6f ? 0 : (int)((elapsed - 0.6f) * 2.4f);
        if (worn != _worn)
        {
            _worn = worn;
            _field.Paint(_promo, worn);
        }
        if (elapsed < 0.6f) _field.Aim(64f);
        else _field.Fly(elapsed - 0.6f);
    }

    public void Layout()
    {
        var w = HouseAdLayout.rootWidth;
        _scrim.width = w + 40;
        _scrimTouch.width = w + 40;
        _pill.transform.localPosition = new Vector3(-w * 0.5f + 150, 588, 0);
        _close.transform.localPosition = new Vector3(w * 0.5f - 58, 588, 0);
    }
}
