/*
 * Lists five stage-clear achievements with the unlock state the game services report. Create
 * builds the rows once, with titles taken from Stages, and then calls load, which hides them,
 * sends the request and fills in medals, colours and status text when the answer comes. A failure
 * shows a message and the RETRY button, which runs load again. Stages, the widget arrays and
 * GameIds.achievementIds share one index, so position i must mean the same stage in all of them.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The platform's achievements screen: the five stage clears, each locked or unlocked with its date.</summary>
public sealed class AchievementPanel : Behaviour
{
    /// <summary>
    /// The row count of 5 is also written into the array sizes and both loops, so adding a stage
    /// here alone would not add a row.
    /// </summary>
    public static readonly int[] Stages = { 10, 30, 100, 150, 200 };

    public IGameServices services = null!;
    public PlatformScreens screens = null!;
    public Label state = null!;
    public Label detail = null!;
    public GameObject retryBtn = null!;
    public GameObject entries = null!;
    public readonly Sprite[] medals = new Sprite[5];
    public readonly Label[] status = new Label[5];
    public readonly Label[] titles = new Label[5];

    public static string Title(int idx) => $"STAGE {Stages[idx]}";
    public static string Description(int idx) => $"Clear stage {Stages[idx]}";

    public static AchievementPanel Create(Transform parent, PlatformScreens screens, IGameServices services)
    {
        AchievementPanel? p = null;
        var go = PlatformPanel.Frame(parent, "AchievementPanel", "ACHIEVEMENTS", "platform_panel", 430, 290, 455, () => p!.close());
        var t = go.transform;
        p = go.AddComponent<AchievementPanel>();
        p.services = services;
        p.screens = screens;
        const int d = PlatformPanel.Depth + 2;
        p.entries = UiKit.Node(t, "entries");
        for (var i = 0; i < 5; i++)
        {
            // Rows are spaced 160 apart, from 310 for the first down to -330 for the fifth.
            var y = 310 - 160 * i;
            var e = UiKit.Node(p.entries.transform, "achievement_" + i, 0, y);
            UiKit.AddSprite(e, "platform_medal", d);
            p.medals[i] = UiKit.MakeSprite(e.transform, "medal", "platform_medal_off", -225, 0, d + 1);
            p.titles[i] = UiKit.MakeLabel(e.transform, "title", Title(i), -150, 26, 40, d + 1, Palette.TextLight, TextAlign.Left);
            UiKit.MakeLabel(e.transform, "description", Description(i), -150, -14, 26, d + 1, Palette.TextDim, TextAlign.Left, bold: false);
            p.status[i] = UiKit.MakeLabel(e.transform, "status", "", -150, -46, 24, d + 1, Palette.TextDim, TextAlign.Left, bold: false);
        }
        p.state = UiKit.MakeLabel(t, "state", "", 0, 40, 32, d, Palette.TextDim, bold: false);
        p.detail = UiKit.MakeLabel(t, "detail", "", 0, -5, 28, d, Palette.TextError, bold: false);
        p.retryBtn = UiKit.TextButton(t, "retryBtn", "platform_btn_blue", "RETRY", 0, -100, p.load, 34, d);
        // Comes last because load and its callback use the widgets assigned above.
        p.load();
        return p;
    }

    public override void Update()
    {
        if (PlatformScreens.TakeBackKey()) close();
    }

    public void load()
    {
        // Hidden until a good answer arrives, so a retry never shows rows without a status.
        entries.SetActive(false);
        retryBtn.SetActive(false);
        detail.text = "";
        state.text = "LOADING...";
        services.LoadAchievements((st, list) =>
        {
            // The player may close the panel before the answer comes; its widgets must not be
            // touched then.
            if (gameObject.destroyed) return;
            if (st != ServiceStatus.Success || list == null)
            {
                state.text = "Could not load the achievements.";
                // Success with no list is reported as an internal error, so Explain is not asked
                // to explain a success.
                detail.text = PlatformPanel.Explain(st == ServiceStatus.Success ? ServiceStatus.InternalError : st);
                retryBtn.SetActive(true);
                return;
            }
            screens.RememberUnlocked(list);
            state.text = "";
            entries.SetActive(true);
            for (var i = 0; i < 5; i++)
            {
                // Matched by id, so the order of the answer does not matter. An achievement
                // missing from it gives null and is shown as locked.
                var a = list.FirstOrDefault(x => x.AchievementId == GameIds.achievementIds[i]);
                var unlocked = a is { Unlocked: true };
                medals[i].spriteName = unlocked ? "platform_medal_on" : "platform_medal_off";
                titles[i].color = unlocked ? Palette.TextGold : Palette.TextLight;
                // The date is optional: an unlocked entry without one reads just "Unlocked".
                status[i].text = unlocked ? a!.UnlockedAt is { } at ? "Unlocked " + PlatformPanel.Date(at) : "Unlocked" : "Locked";
                status[i].color = unlocked ? Palette.TextGold : Palette.TextDim;
            }
        });
    }

    public void close()
    {
        UiKit.PlayBtn();
        GameObject.Destroy(gameObject);
    }
}
