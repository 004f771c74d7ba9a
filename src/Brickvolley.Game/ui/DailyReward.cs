using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The seven-day gift row: each run hands out the next gift of the cycle and ticks it.</summary>
public class DailyReward : Behaviour
{
    public const int Depth = 70;

    public GameObject check = null!;
    public GameObject[] objs = new GameObject[7];

    public void showReward()
    {
        foreach (var o in objs) SetCellAlpha(o, 1f);
        using var save = PlayerPrefs.Batch();
        var day = StoredKeys.daily.Read();
        // Only this panel writes "daily"; anything outside 0..6 is a damaged value and restarts the cycle.
        if (day < 0 || day > 6)
        {
            Log.Warn($"daily reward index {day} out of range, starting the cycle again");
            day = 0;
        }
        switch (day)
        {
            case 0: Vars.hpDown += 1; break;
            case 1: Vars.addBall += 1; break;
            case 2: Vars.powerUp += 1; break;
            case 3: Vars.coin += 100; break;
            case 4: Vars.hpDown += 2; break;
            case 5:
                Vars.powerUp += 1;
                Vars.addBall += 1;
                break;
            case 6: Vars.coin += 300; break;
        }
        check.transform.localPosition = objs[day].transform.localPosition;
        markToday(day);
        for (var i = 0; i <= day; i++) SetCellAlpha(objs[i], 0.6f);
        StoredKeys.daily.Write(day == 6 ? 0 : day + 1);
    }

    /// <summary>Today's cell is outlined, and the tick sits in its corner, clear of the gift.</summary>
    private void markToday(int day)
    {
        var wide = day == 6;
        var frame = check.transform.Find("today")?.gameObject.GetComponent<Sprite>();
        if (frame != null) frame.width = wide ? 324 : 164;
        var tick = check.transform.Find("tick");
        if (tick != null) tick.localPosition = new Vector3(wide ? 144 : 64, 74, 0);
    }

    /// <summary>A taken day fades as a whole: its frame, its gift and its words.</summary>
    private static void SetCellAlpha(GameObject cell, float a) => UiKit.SetAlpha(cell, a);

    /// <summary>Today as yyyymmdd from the platform's local date.</summary>
    public static int TodayKey()
    {
        var d = Application.platform.Today;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    /// <summary>True once per calendar day: records today when it answers true.</summary>
    public static bool TakeToday()
    {
        var today = TodayKey();
        if (StoredKeys.dailyDate.Read() == today) return false;
        StoredKeys.dailyDate.Write(today);
        return true;
    }

    private static readonly (string icon, string text)[] Gifts =
    {
        ("gift_hpdown", "x1"), ("gift_add30", "x1"), ("gift_power", "x1"), ("gift_coin", "100"),
        ("gift_hpdown", "x2"), ("gift_power", "x1"), ("gift_coin", "300"),
    };

    /// <summary>Builds the panel (hidden) with its seven cells, the tick and an OK button calling <paramref name="onClose"/>.</summary>
    public static DailyReward Create(Transform? parent, Action onClose, int depth = Depth)
    {
        var go = UiKit.Node(parent, "DailyReward");
        UiKit.MakeShade(go.transform, "shade", depth);
        UiKit.MakeSprite(go.transform, "frame", "ui_panel", 0, 0, depth + 1, 620, 920);
        UiKit.MakeSprite(go.transform, "gift", "gift_box", 0, 375, depth + 2);
        UiKit.MakeLabel(go.transform, "title", "DAILY REWARD", 0, 295, 48, depth + 2);
        var cells = new GameObject[7];
        for (var i = 0; i < 7; i++)
        {
            // Days 1–6 in two rows of three, the big seventh day across the bottom.
            var x = i < 6 ? (i % 3 - 1) * 170f : 0f;
            var y = 150f - Math.Min(i / 3, 2) * 190f;
            var cell = UiKit.MakeSprite(go.transform, "day" + (i + 1), i == 6 ? "daily_cell_big" : "daily_cell", x, y, depth + 2).gameObject;
            // Day 7's prize stands out by its size and its coins, not by a lit frame of its own.
            UiKit.MakeLabel(cell.transform, "day", "DAY " + (i + 1), 0, 58, 26, depth + 3, Palette.TextDim);
            var (icon, text) = Gifts[i];
            var ix = i == 5 ? -30f : 0f;
            UiKit.MakeSprite(cell.transform, "icon", icon, ix, -2, depth + 3);
            if (i == 5) UiKit.MakeSprite(cell.transform, "icon2", "gift_add30", 30, -2, depth + 3);
            UiKit.MakeLabel(cell.transform, "amount", text, 0, -58, 30, depth + 3);
            cells[i] = cell;
        }
        // The mark of the gift just taken: an outline round its cell and a tick in the corner.
        var check = UiKit.Node(go.transform, "check");
        UiKit.MakeSprite(check.transform, "today", "daily_today", 0, 0, depth + 4, 164, 184);
        UiKit.MakeSprite(check.transform, "tick", "daily_check", 64, 74, depth + 5, 50, 50);
        var panel = go.AddComponent<DailyReward>();
        var ok = UiKit.MakeButton(go.transform, "okBtn", "ui_btn_yes", 0, -375, depth + 2, onClose);
        UiKit.MakeLabel(ok.transform, "caption", "OK", 0, 0, 44, depth + 3);
        panel.check = check;
        panel.objs = cells;
        go.SetActive(false);
        return panel;
    }
}
