/*
 * Shows two leaderboards as tabs, each as a top list or as the rows around the player. The
 * handlers only change board, aroundMe or a stored failure and then call show, which does the
 * drawing. It checks failures, then views, and requests the board when neither holds an answer;
 * the callback stores the result and calls show again. Answers stay for the life of the panel, so
 * changing tabs does not reload a board, while the rows are destroyed and rebuilt on each show.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The platform's leaderboards screen: the two boards as tabs, the top list or the rows around the
/// player (the player's row lit), each row with rank, avatar, name and score; loading, empty and failure
/// states; the player's own strip with the account panel.
/// </summary>
public sealed class LeaderboardPanel : Behaviour
{
    public const float RowHeight = 82f;
    /// <summary>
    /// With rows of 82 units, about seven and a half are visible at once.
    /// </summary>
    public const float ViewHeight = 620f;
    public const float ListY = -65f;

    /// <summary>
    /// A position here is the board index used by board, tabs, views, failures and _loading, all
    /// sized for two.
    /// </summary>
    public static readonly (string id, string caption)[] Boards =
    {
        (GameIds.leaderboard_star_ranking, "STARS"),
        (GameIds.leaderboard_arcade_ranking, "CLASSIC"),
    };

    public IGameServices services = null!;
    public PlatformScreens screens = null!;
    public int board;
    public bool aroundMe;
    public readonly Sprite[] tabs = new Sprite[2];
    public readonly Sprite[] segments = new Sprite[2];
    public ScrollView list = null!;
    public Label state = null!;
    public Label detail = null!;
    public GameObject retryBtn = null!;
    public Label meName = null!;
    public AvatarView meAvatar = null!;
    /// <summary>What each board answered in this opening of the screen; null while not loaded.</summary>
    public readonly LeaderboardView?[] views = new LeaderboardView?[2];
    /// <summary>
    /// Null means no failure. A value keeps show from requesting that board again until retry
    /// clears it.
    /// </summary>
    public readonly ServiceStatus?[] failures = new ServiceStatus?[2];
    /// <summary>
    /// True while a board's request is under way, so leaving a tab and coming back does not send a
    /// second one.
    /// </summary>
    private readonly bool[] _loading = new bool[2];
    private readonly List<GameObject> _rows = new();

    public static LeaderboardPanel Create(Transform parent, PlatformScreens screens, IGameServices services)
    {
        LeaderboardPanel? p = null;
        var go = PlatformPanel.Frame(parent, "LeaderboardPanel", "LEADERBOARDS", "platform_panel", 430, 290, 455, () => p!.close());
        var t = go.transform;
        p = go.AddComponent<LeaderboardPanel>();
        p.services = services;
        p.screens = screens;
        const int d = PlatformPanel.Depth + 2;
        for (var i = 0; i < 2; i++)
        {
            // The handlers run after the loop has ended, when i is already 2; each needs its own
            // copy of the index.
            var k = i;
            var tab = UiKit.TextButton(t, "tab_" + Boards[i].caption, "platform_tab", Boards[i].caption, -150 + 300 * i, 345, () => p.selectBoard(k), 38, d);
            p.tabs[i] = tab.GetComponent<Sprite>()!;
            var seg = UiKit.TextButton(t, i == 0 ? "segTop" : "segAround", "platform_seg", i == 0 ? "TOP" : "AROUND ME", -105 + 210 * i, 262,
                () => p.selectAround(k == 1), 26, d);
            p.segments[i] = seg.GetComponent<Sprite>()!;
        }

        var scrollGo = UiKit.Node(t, "list", 0, ListY);
        p.list = scrollGo.AddComponent<ScrollView>();
        p.list.viewWidth = 620;
        p.list.viewHeight = ViewHeight;
        p.list.content = UiKit.Node(scrollGo.transform, "content").transform;

        p.state = UiKit.MakeLabel(t, "state", "", 0, ListY + 60, 32, d, Palette.TextDim, bold: false);
        p.detail = UiKit.MakeLabel(t, "detail", "", 0, ListY + 15, 28, d, Palette.TextError, bold: false);
        p.retryBtn = UiKit.TextButton(t, "retryBtn", "platform_btn_blue", "RETRY", 0, ListY - 60, p.retry, 34, d);

        // The player's own strip: who is signed in, and the way to the account panel.
        UiKit.MakeSprite(t, "meBar", "platform_row", 0, -435, d);
        p.meAvatar = AvatarView.Create(t, "meAvatar", -255, -435, 56, d + 1);
        p.meName = UiKit.MakeLabel(t, "meName", "", -210, -435, 32, d + 1, Palette.TextLight, TextAlign.Left);
        UiKit.TextButton(t, "accountBtn", "platform_btn_blue", "ACCOUNT", 195, -435, () => screens.ShowAccount(), 26, d + 1, 190, 58);
        p.refreshMe();
        // Has to follow the building above, because show writes to the tabs, segments, list,
        // labels and retry button.
        p.show();
        return p;
    }

    public void refreshMe()
    {
        var me = services.LocalPlayer;
        meName.text = me == null ? "Signed out" : PlatformPanel.Shown(me.DisplayName);
        // When signed out, the empty address requests no picture and the empty name makes the
        // avatar show "?".
        meAvatar.Show(screens.avatars, me?.AvatarUrl ?? "", me?.DisplayName ?? "");
    }

    public override void Update()
    {
        // TakeBackKey stands last because calling it uses up the press. The test before it keeps a
        // press that has just closed the account panel from closing this one in the same frame.
        if (!screens.accountOpen && !PlatformScreens.BackTakenThisFrame && PlatformScreens.TakeBackKey()) close();
    }

    public void selectBoard(int i)
    {
        UiKit.PlayBtn();
        board = i;
        // The old offset belonged to another list.
        list.scroll = 0;
        show();
    }

    public void selectAround(bool around)
    {
        UiKit.PlayBtn();
        aroundMe = around;
        list.scroll = 0;
        show();
    }

    public void retry()
    {
        UiKit.PlayBtn();
        // With the failure gone and no view stored, show falls through to a new request for this
        // board only.
        failures[board] = null;
        show();
    }

    /// <summary>Shows the chosen board and list, loading it first when this screen has not got it yet.</summary>
    public void show()
    {
        for (var i = 0; i < 2; i++)
        {
            tabs[i].spriteName = i == board ? "platform_tab_on" : "platform_tab";
            // Segment 1 lights when aroundMe is true, segment 0 when it is false.
            segments[i].spriteName = (i == 1) == aroundMe ? "platform_seg_on" : "platform_seg";
        }
        // Done before the branches below, so the loading, failure and empty states do not appear
        // over old rows.
        clearRows();
        retryBtn.SetActive(false);
        detail.text = "";
        // The callback must file its answer under the board it asked for, even if the player has
        // changed tabs since.
        var b = board;
        if (failures[b] is { } failed)
        {
            state.text = "Could not load the leaderboard.";
            detail.text = PlatformPanel.Explain(failed);
            retryBtn.SetActive(true);
            return;
        }
        var view = views[b];
        if (view == null)
        {
            state.text = "LOADING...";
            // The request already under way will redraw this board when it answers.
            if (_loading[b]) return;
            _loading[b] = true;
            services.LoadLeaderboard(Boards[b].id, (st, v) =>
            {
                _loading[b] = false;
                if (gameObject.destroyed) return;
                // Exactly one of the two gets a value, even for a success without data. If neither
                // did, the show call below would send the request again, without end.
                if (st == ServiceStatus.Success && v != null) views[b] = v;
                else failures[b] = st == ServiceStatus.Success ? ServiceStatus.InternalError : st;
                // An answer for the hidden tab is only stored; selecting that tab draws it.
                if (b == board) show();
            });
            return;
        }
        var rows = aroundMe ? view.AroundMe : view.Top;
        if (rows.Count == 0)
        {
            state.text = aroundMe ? "You have no score on this board yet." : "No scores on this board yet.";
            return;
        }
        state.text = "";
        for (var i = 0; i < rows.Count; i++) addRow(i, rows[i]);
        // Ten rows make 820 units, 200 more than the view shows.
        list.contentHeight = rows.Count * RowHeight;
        // Around me opens with the player's row in view.
        if (aroundMe)
        {
            // Falls back to the first row when none is marked as the player's.
            var mine = 0;
            for (var i = 0; i < rows.Count; i++) if (rows[i].IsMe) mine = i;
            // Puts the middle of the player's row in the middle of the view: for index 20 that is
            // 1640 - 310 + 41 = 1371.
            list.scroll = mine * RowHeight - ViewHeight * 0.5f + RowHeight * 0.5f;
        }
    }

    private void clearRows()
    {
        foreach (var r in _rows) GameObject.Destroy(r);
        _rows.Clear();
        list.contentHeight = 0;
    }

    private void addRow(int i, LeaderboardEntry e)
    {
        const int d = PlatformPanel.Depth + 3;
        // Positions count from the centre of the view, upwards. Row 0 lies at 310 - 41 = 269, its
        // top edge on the view's top, and row 1 at 187.
        var y = ViewHeight * 0.5f - RowHeight * 0.5f - i * RowHeight;
        var row = UiKit.Node(list.content, "row_" + i, 0, y);
        UiKit.AddSprite(row, e.IsMe ? "platform_row_me" : "platform_row", d);
        var color = e.IsMe ? Palette.TextGold : Palette.TextLight;
        // Ranks from 1000 up use a smaller font to stay clear of the avatar.
        UiKit.MakeLabel(row.transform, "rank", PlatformPanel.Number(e.Rank), -250, 0, e.Rank > 999 ? 24 : 34, d + 1, color);
        // The view is new on each rebuild, but the shared cache keeps pictures by address, so one
        // already fetched is not requested again.
        AvatarView.Create(row.transform, "avatar", -180, 0, 56, d + 1).Show(screens.avatars, e.AvatarUrl, e.DisplayName);
        UiKit.MakeLabel(row.transform, "name", PlatformPanel.Shown(e.DisplayName), -138, 0, 32, d + 1, color, TextAlign.Left, bold: e.IsMe);
        UiKit.MakeLabel(row.transform, "score", PlatformPanel.Number(e.Score), 280, 0, 34, d + 1, color, TextAlign.Right);
        _rows.Add(row);
    }

    public void close()
    {
        UiKit.PlayBtn();
        GameObject.Destroy(gameObject);
    }
}
