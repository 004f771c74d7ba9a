/*
 * Proves that each group of related keys is written in a single save. Every case prepares its own
 * state and supplies two delegates: `act` triggers the change and `check` compares the stored
 * values. The shared tail reads the save counter, runs both and demands that it rose by exactly
 * one. A new group needs its name in Groups and a matching case, since an unmatched name falls
 * into the default branch.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>Keys that belong together reach the disk in one save, so a kill can never split them.</summary>
public class ProfileSaveTests
{
    public static TheoryData<string> Groups => new() { "first-run gift", "daily reward", "cloud load", "item bought with coins" };

    [Theory]
    [MemberData(nameof(Groups))]
    public void KeysThatBelongTogetherAreOneSave(string group)
    {
        var k = new NativeKit();
        var store = k.store;
        Action act;
        Action check;
        switch (group)
        {
            case "first-run gift":
                act = k.LoadProfile;
                check = () => Assert.Equal((1, 3, 1, 1, 1, 1),
                    (store.GetInt("firstUndo"), store.GetInt("undo"), store.GetInt("addBall"), store.GetInt("powerUp"), store.GetInt("hpDown"), store.GetInt("colorNum")));
                break;
            case "daily reward":
                // Marks the first-run gift as taken, so the power-up and extra ball found later
                // come from the daily reward alone.
                store.SetInt("firstUndo", 1);
                store.SetInt("daily", 5);
                k.LoadProfile();
                k.host.platform.Today = new DateOnly(2026, 12, 24);
                // The reward is given when the title screen comes up, so the act is a screen
                // change plus one frame; the daily counter goes from 5 to 6.
                act = () =>
                {
                    k.host.LoadScreen("TITLE");
                    k.host.Frame();
                };
                check = () => Assert.Equal((20261224, 1, 1, 6),
                    (store.GetInt("dailyDate"), store.GetInt("powerUp"), store.GetInt("addBall"), store.GetInt("daily")));
                break;
            case "cloud load":
                k.SignedIn();
                // Most values differ from one another, so a value stored under the wrong key would
                // fail the check.
                k.native.loadData = CloudSave.Write(new CloudRecord
                {
                    snd = 1,
                    colorNum = 2,
                    day = 3,
                    coin = 4,
                    addBall = 5,
                    powerUp = 6,
                    hpDown = 7,
                    undo = 8,
                    oneShotBest = 9,
                    classicBest = 10,
                    multiPoint = 11,
                    firstUndo = 1,
                    star = "3,",
                });
                act = () => CloudSave.Apply(CloudSave.TryRead(k.native.loadData, out var r, out _) ? r : throw new InvalidOperationException());
                check = () => Assert.Equal((1, 2, 3, 4, 8, 11, "3,"),
                    (store.GetInt("snd"), store.GetInt("colorNum"), store.GetInt("day"), store.GetInt("coin"), store.GetInt("undo"),
                        store.GetInt("multiPoint"), store.GetString("star")));
                break;
            default:
                var s = new StageFixture(StageFixture.Grid(1, (5, 0, 1005)));
                Vars.powerUp = 0;
                // The purchase takes 100 coins, leaving 50, and the bought item is used at once,
                // so its stock ends at 0.
                Vars.coin = 150;
                act = () => s.gm.powerUp(s.gm.item_powerUp!);
                check = () => Assert.Equal((50, 0), (PlayerPrefs.GetInt("coin"), PlayerPrefs.GetInt("powerUp")));
                // The fixture runs in its own world, so the counter must be read from that world's
                // store, not the kit's.
                store = (MemoryStore)World.Current.store;
                break;
        }

        // Taken after all preparation, so saves made while setting up are not counted.
        var saves = store.Saves;
        act();
        check();
        Assert.Equal(1, store.Saves - saves);
    }
}
