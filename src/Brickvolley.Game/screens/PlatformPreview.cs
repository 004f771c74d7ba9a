using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Developer screens "TITLE:signin", "TITLE:ranks", "TITLE:around", "TITLE:medals", "TITLE:saves",
/// "TITLE:account", "TITLE:popup": the title with one of the platform's screens open over it, on an
/// in-memory platform filled with sample players, for looking at the layout.
/// </summary>
public sealed class PlatformPreview : Behaviour
{
    public static readonly string[] Panels = { "signin", "ranks", "around", "medals", "saves", "account", "popup" };

    public string panel = "";
    public InMemoryGameServices device = null!;
    private int _frames;

    public static void Register(World world)
    {
        foreach (var p in Panels)
        {
            var name = p;
            world.screens["TITLE:" + name] = () =>
            {
                TitleScreen.Build();
                var go = new GameObject("PlatformPreview");
                go.AddComponent(new PlatformPreview { panel = name, device = Sample(name != "signin", withSave: name == "saves") });
            };
        }
    }

    /// <summary>
    /// Thirty players on both boards; this device's player ranks 24th on stars. A cloud save only when asked for:
    /// a first sign-in with one offers to load it, over whichever panel is being looked at.
    /// </summary>
    public static InMemoryGameServices Sample(bool signedIn, bool withSave = false)
    {
        var platform = new InMemoryPlatform();
        string[] names =
        {
            "Mina", "Tobias", "Kenji", "Ava", "Lucas", "Sofia", "Noah", "Yuna", "Emil", "Chloe", "Ravi", "Ines", "Oskar", "Lea",
            "Hugo", "Maya", "Felix", "Zoe", "Arjun", "Nora", "Theo", "Iris", "Jonas", "Elif", "Mateo", "Hana", "Leon", "Aria", "Finn",
        };
        var rnd = 0;
        foreach (var n in names)
        {
            var d = platform.Device("preview-" + n);
            d.answerAtOnce = true;
            d.SignIn(n, _ => { });
            rnd++;
            d.ReportScore(2400 - rnd * 71 - rnd % 3 * 9, GameIds.leaderboard_star_ranking, _ => { });
            d.ReportScore(90000 - rnd * 2713, GameIds.leaderboard_arcade_ranking, _ => { });
        }
        var me = platform.Device("preview-me");
        me.answerAtOnce = true;
        if (signedIn)
        {
            me.SignIn("You", _ => { });
            me.ReportScore(700, GameIds.leaderboard_star_ranking, _ => { });
            me.ReportProgress(GameIds.achievement_clear_10_level, 100, _ => { });
            me.ReportProgress(GameIds.achievement_clear_30_level, 100, _ => { });
            if (withSave) me.OpenWithAutomaticConflictResolution(CloudSave.SlotName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
                (_, g) => me.CommitUpdate(g!, new SavedGameUpdate(CloudSave.SlotName, null), CloudSave.GetBytes("{}"), (_, _) => { }));
        }
        me.answerAtOnce = false;
        return me;
    }

    public override void Update()
    {
        if (++_frames != 3) return;
        var nm = NativeManager.Instance!;
        // The first sign-in offers to load a cloud save; only the save picker's own view wants that offer.
        if (panel != "saves") StoredKeys.loadGame.Write(1);
        nm.services = device;
        var screens = nm.screens as PlatformScreens ?? new PlatformScreens(() => nm.services);
        nm.screens = screens;
        switch (panel)
        {
            case "signin": screens.userName = () => "preview"; screens.ShowSignIn(_ => { }); break;
            case "ranks": screens.ShowLeaderboardUI(); break;
            case "around": screens.ShowLeaderboardUI(); screens.openPanel?.GetComponent<LeaderboardPanel>()?.selectAround(true); break;
            case "medals": screens.ShowAchievementsUI(); break;
            case "saves": screens.ShowSelectSavedGameUI(NativeManager.SelectTitle, 1, false, false, (_, _) => { }); break;
            case "account": screens.ShowLeaderboardUI(); screens.ShowAccount(); break;
            case "popup": screens.SetPopupsAtTop(); screens.ShowWelcome("You"); break;
        }
    }
}
