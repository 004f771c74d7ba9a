using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Developer screens "GAME:continue", "GAME:fail", "GAME:clear", "GAME:pause", "GAME:review", "GAME:shop":
/// the stage screen with one of its panels opened once the field is built, for looking at the layout.
/// </summary>
public sealed class GamePreview : Behaviour
{
    public static readonly string[] Panels = { "continue", "fail", "clear", "pause", "review", "shop" };

    public GameManager gm = null!;
    public string panel = "";
    private int _frames;

    public static void Register(World world)
    {
        foreach (var p in Panels)
        {
            var name = p;
            world.screens["GAME:" + name] = () =>
            {
                var gm = GameScreen.Build(null);
                var go = new GameObject("GamePreview");
                go.AddComponent(new GamePreview { gm = gm, panel = name });
            };
        }
    }

    public override void Update()
    {
        // A few frames for the level to arrive and the field to be built.
        if (++_frames != 10) return;
        switch (panel)
        {
            case "continue": gm.gameOver(); break;
            case "fail": gm.gameOver(); gm.continueClose(); gm.rewardAdBtn?.SetActive(true); break;
            case "clear":
                gm.score = Levels.Instance?.star_2 ?? 0;
                gm.starObj?.getScore(gm.score);
                gm.isClear = true;
                gm.stageClear();
                break;
            case "pause": gm.pause(); break;
            case "review": gm.reviewPanel?.SetActive(true); gm.isReview = true; break;
            case "shop": gm.openShop(); break;
        }
    }
}
