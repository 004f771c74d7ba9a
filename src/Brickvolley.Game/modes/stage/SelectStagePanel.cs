using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The stage-select screen: every stage as a button in a four-column scrolling grid, stars and locks,
/// a scroll to the stage to play next, and a rewarded advert for coins.
/// </summary>
public class SelectStagePanel : Behaviour
{
    public const float RowStep = 150f;
    /// <summary>Grid origin inside the scroll content, so row 0 sits under the top edge of the viewport.</summary>
    public const float GridTop = 220f;
    /// <summary>Rows kept alive beyond the viewport edges, in units.</summary>
    public const float CullMargin = 160f;

    public GameObject btns = null!;
    public Func<Transform?, GameObject> template = StageBtn.Template;
    public GameObject bg = null!;
    public ScrollView spring = null!;
    public StageBtn[] stagebtns = Array.Empty<StageBtn>();
    // Advert events can arrive while the screen is still being built (the profile load starts the adverts),
    // so the parts they touch may be missing; Start shows the state as it is by then.
    public Label? goldTxt;
    public GameObject? rewardAdBtn;

    // Rows currently switched on (inclusive); from > to when none.
    private int _rowFrom = 0, _rowTo = -1;
    private float _culledAt = float.NaN;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<SelectStagePanel>(nameof(setStage), (p, m) => p.setStage(m.Int));
        t.On<SelectStagePanel>(nameof(rewardAdLoaded), p => p.rewardAdLoaded());
        t.On<SelectStagePanel>(nameof(showAdComplete), p => p.showAdComplete());
    }

    public override void Awake()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
    }

    public override void Start()
    {
        bg.transform.localScale = UiKit.BgScale;
        buildGrid();
    }

    private void buildGrid()
    {
        foreach (var child in btns.transform.children.ToArray()) GameObject.Destroy(child.gameObject);
        if (Vars.isTest) Vars.maxStage = Vars.testStage;

        var max = Math.Max(0, Vars.maxStage);
        stagebtns = new StageBtn[max];
        var prevNoStar = false;
        var c = Vars.isTest ? 500 : 0;
        var y = 220f;
        for (var n = 1; n <= max; n++)
        {
            var i = n - 1;
            var go = template(btns.transform);
            go.name = "STAGE " + n.ToString(CultureInfo.InvariantCulture);
            var b = go.GetComponent<StageBtn>()!;
            b.stageNum = n;
            stagebtns[i] = b;

            var stars = i < Vars.starArr.Length ? Vars.starArr[i] : 0;
            if (stars > 0) { b.stageSet(stars, false, false); prevNoStar = false; }
            else if (!prevNoStar) { b.stageSet(stars, false, true); prevNoStar = true; c = n; }
            else b.stageSet(stars, true, false);

            if (i > 0 && i % 4 == 0) y -= RowStep;
            go.transform.localPosition = new Vector3(i % 4 * 145 - 220, y, 0);
            go.SetActive(false);
        }

        // Scrolled far enough that the last row clears the bottom edge.
        var bottom = Math.Max(0, max / 4 * 150 - 900);
        spring.contentHeight = bottom + spring.viewHeight;
        var top = (c - 1) / 4 * 150;
        if (c >= 5) top -= 20;
        scrollTarget = Math.Min(top, max / 4 * 150 - 900);
        spring.SetTarget(scrollTarget);
        _rowFrom = 0; _rowTo = -1;
        _culledAt = float.NaN;
        cull();
        setRewardBtn();
    }

    /// <summary>Where the build asked the view to scroll.</summary>
    public int scrollTarget { get; private set; }

    public override void Update()
    {
        if (UiKit.BackKeyDown()) { backMenu(); return; }
        cull();
        hideToast();
    }

    /// <summary>
    /// Only the rows in (or near) the viewport stay active: inactive buttons are neither drawn nor hit-tested.
    /// The view's spring moves after this runs, so the rows it is about to reach are switched on too.
    /// </summary>
    private void cull()
    {
        var s = spring.scroll;
        var next = s;
        if (spring.target is { } t)
        {
            var k = 1f - MathF.Exp(-8f * Math.Max(Time.unscaledDeltaTime, 1f / 30f));
            next = s + (t - s) * k;
        }
        if (s == _culledAt && next == s) return;
        _culledAt = next == s ? s : float.NaN;

        var lo = Math.Min(s, next);
        var hi = Math.Max(s, next);
        var half = spring.viewHeight * 0.5f + CullMargin;
        // A row r sits at viewport y = scroll + top + 220 − 150 r, the grid's top following a taller view.
        var top = btns.transform.localPosition.Y;
        var from = (int)MathF.Ceiling((lo + top + 220f - half) / RowStep);
        var to = (int)MathF.Floor((hi + top + 220f + half) / RowStep);
        var rows = (stagebtns.Length + 3) / 4;
        from = Math.Max(from, 0);
        to = Math.Min(to, rows - 1);

        for (var r = _rowFrom; r <= _rowTo; r++)
            if (r < from || r > to) SetRow(r, false);
        for (var r = from; r <= to; r++)
            if (r < _rowFrom || r > _rowTo) SetRow(r, true);
        _rowFrom = from;
        _rowTo = to;
    }

    private void SetRow(int r, bool on)
    {
        for (var i = r * 4; i < r * 4 + 4 && i < stagebtns.Length; i++)
            stagebtns[i].gameObject.SetActive(on);
    }

    /// <summary>Stage buttons currently active (drawn and pressable).</summary>
    public int activeButtonCount
    {
        get
        {
            var n = 0;
            foreach (var b in stagebtns) if (b.gameObject.activeSelf) n++;
            return n;
        }
    }

    public void setStage(int stageNum)
    {
        UiKit.PlayBtnBounce();
        Vars.selectStage = stageNum;
        World.Current.LoadScreen("GAME");
    }

    public void backMenu()
    {
        UiKit.PlayBtnBounce();
        World.Current.LoadScreen("TITLE");
    }

    public void setRewardBtn()
    {
        if (goldTxt != null) goldTxt.text = Vars.coin.ToString(CultureInfo.InvariantCulture);
        var ready = AdMobManager.Instance?.isRewardAdsReady() == true;
        UiKit.SetAlpha(rewardAdBtn, ready ? 1f : 0.3f);
        UiKit.SetTouch(rewardAdBtn, ready);
    }

    public void rewardAdLoaded()
    {
        UiKit.SetAlpha(rewardAdBtn, 1f);
        UiKit.SetTouch(rewardAdBtn, true);
    }

    public void showRewardAd()
    {
        UiKit.SetAlpha(rewardAdBtn, 0.3f);
        UiKit.SetTouch(rewardAdBtn, false);
        AdMobManager.Instance?.rewardAdsShow();
    }

    public void showAdComplete()
    {
        Vars.coin += 30;
        if (goldTxt != null) goldTxt.text = Vars.coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The line that says which stage opens a locked one; built by the screen.</summary>
    public Label? toastTxt;
    private StageBtn? _shaking;
    private Vector3 _shakeHome;
    private float _toastUntil;
    private Routine? _shake;

    /// <summary>A locked stage was pressed: it shakes, and the line names the stage to clear first.</summary>
    public void lockedStage(StageBtn b)
    {
        UiKit.PlayBtnBounce();
        var need = b.stageNum - 1;
        while (need > 1 && need - 1 < stagebtns.Length && stagebtns[need - 1].isLocked) need--;
        if (toastTxt != null)
        {
            toastTxt.text = "CLEAR STAGE " + need.ToString(CultureInfo.InvariantCulture) + " FIRST";
            toastTxt.transform.parent!.gameObject.SetActive(true);
            _toastUntil = Time.realtimeSinceStartup + 1.8f;
        }
        if (_shaking != null) _shaking.transform.localPosition = _shakeHome;
        _shaking = b;
        _shakeHome = b.transform.localPosition;
        StopCoroutine(_shake);
        _shake = StartCoroutine(shake());
    }

    private System.Collections.IEnumerator shake()
    {
        var start = Time.realtimeSinceStartup;
        while (_shaking != null)
        {
            var t = Time.realtimeSinceStartup - start;
            if (t >= 0.4f) break;
            var dx = MathF.Sin(t * 60f) * 12f * (1f - t / 0.4f);
            _shaking.transform.localPosition = _shakeHome + new Vector3(dx, 0, 0);
            yield return null;
        }
        if (_shaking != null) _shaking.transform.localPosition = _shakeHome;
        _shaking = null;
    }

    private void hideToast()
    {
        if (toastTxt != null && _toastUntil > 0 && Time.realtimeSinceStartup >= _toastUntil)
        {
            _toastUntil = 0;
            toastTxt.transform.parent!.gameObject.SetActive(false);
        }
    }
}
