/*
 * Drives the title screen on a headless host: profile loading, sound switch, back key, ball
 * choice, battle, exit and the link to more games. Open loads the screen, runs a frame so that it
 * is set up, and hands back its TitleManager. Passing the same host to Open again plays a second
 * visit, with the static Vars and the memory store kept from the first. Input goes through host
 * keys and clicks or straight to TitleManager methods.
 */
using System.Numerics;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class TitleTests
{
    /// <summary>
    /// Without a host it boots a new one. A test that has to prepare the store first, or to visit
    /// twice, passes its own.
    /// </summary>
    private static (HeadlessHost host, TitleManager tm) Open(HeadlessHost? host = null)
    {
        host ??= GameBoot.Headless();
        host.LoadScreen("TITLE");
        host.Frame();
        var tm = GameObject.Find("TitleManager")!.GetComponent<TitleManager>()!;
        // The daily gift opens over the title on a new day; these cases start from the main panel.
        if (tm.daily!.gameObject.activeSelf) tm.closeDaily();
        return (host, tm);
    }

    /// <summary>Volumes of the click voices made so far, oldest first.</summary>
    internal static List<float> ClickVolumes(HeadlessHost host)
    {
        var voices = new List<AudioSource>();
        // Collect adds the world's audio sources to the list; only those whose clip is the button
        // click are kept, so other sounds don't disturb Last().
        host.world.Collect(voices);
        return voices.Where(v => v.clip?.name == "snd_btn").Select(v => v.volume).ToList();
    }

    [Fact]
    public void FirstStartLoadsTheProfileOnceWithTheGift()
    {
        var host = GameBoot.Headless();
        // Written before the title opens, because the first visit is the one that reads the store.
        host.memoryStore!.SetInt("coin", 250);
        var (_, tm) = Open(host);
        Assert.Equal("250", tm.goldCountTxt.text);
        // The first start gives three undos and records it under firstUndo.
        Assert.Equal(3, Vars.undo);
        Assert.Equal(1, host.memoryStore.GetInt("firstUndo"));

        // A second visit must not read the store again.
        host.memoryStore.SetInt("coin", 999);
        (_, tm) = Open(host);
        Assert.Equal("250", tm.goldCountTxt.text);
    }

    [Fact]
    public void SoundToggledTwiceReturnsSpriteAndStoreToTheirFirstValues()
    {
        var (host, tm) = Open();
        Assert.Equal("lobby_btn_sound_on", tm.sndImg.spriteName);
        // The click sounds before the switch changes: audible going off, silent coming back on.
        tm.setSound();
        Assert.Equal(1f, ClickVolumes(host).Last());
        Assert.Equal("lobby_btn_sound_off", tm.sndImg.spriteName);
        // The stored value is inverted: 1 means sound off and 0 means sound on.
        Assert.Equal(1, host.memoryStore!.GetInt("snd"));
        // The second switch goes through the button itself, which also proves that the picture is
        // wired to setSound.
        host.Click(tm.sndImg.gameObject);
        Assert.Equal(0f, ClickVolumes(host).Last());
        Assert.Equal("lobby_btn_sound_on", tm.sndImg.spriteName);
        Assert.Equal(0, host.memoryStore!.GetInt("snd"));
    }

    [Fact]
    public void BackKeyOpensAndClosesTheExitDialogButClosesTheShopFirst()
    {
        var (host, tm) = Open();
        host.Key(KeyCode.Escape);
        // Flag and panel are checked together, since the back key handling and the display must
        // not drift apart.
        Assert.True(tm.isExit && tm.exitPanel.activeSelf, "first back should open the exit dialog");
        host.Key(KeyCode.Escape);
        Assert.False(tm.isExit || tm.exitPanel.activeSelf, "second back should close the exit dialog");

        tm.openShop();
        Assert.True(tm.isShop && tm.shopPanel.activeSelf && !tm.btnPanel.activeSelf, "shop should replace the main panel");
        host.Key(KeyCode.Escape);
        Assert.False(tm.isShop || tm.shopPanel.activeSelf, "back should close the shop");
        Assert.True(tm.btnPanel.activeSelf, "main panel should return with the shop closed");
        Assert.False(tm.exitPanel.activeSelf, "back with the shop open must not open the exit dialog");
    }

    [Fact]
    public void ChosenBallIsEnlargedAndKeptWhenTheTitleOpensAgain()
    {
        var (host, _) = Open();
        // The choice is kept in Vars.ballNum, which outlives the screen; the second visit enlarges
        // the button from it. The others must be back at scale 1, so that a single ball looks
        // chosen.
        host.Click(GameObject.Find("ballBtn_3")!);
        Assert.Equal(3, Vars.ballNum);
        Assert.Equal(Vector3.One, GameObject.Find("ballBtn_1")!.transform.localScale);
        Assert.Equal(Vector3.One, GameObject.Find("ballBtn_2")!.transform.localScale);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), GameObject.Find("ballBtn_3")!.transform.localScale);

        Open(host);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), GameObject.Find("ballBtn_3")!.transform.localScale);
        Assert.Equal(Vector3.One, GameObject.Find("ballBtn_1")!.transform.localScale);
    }

    [Fact]
    public void BattleWithoutSignInOnlyAsksForSignIn()
    {
        var (host, tm) = Open();
        tm.goBattle();
        host.Frame();
        Assert.Equal("TITLE", host.world.currentScreen);
        Assert.Contains("login", host.LogLines);
    }

    [Fact]
    public void ConfirmedExitCoversTheScreenQuitsAndReturnsToTheFirstScreen()
    {
        var (host, tm) = Open();
        host.Key(KeyCode.Escape);
        tm.exitYes();
        Assert.True(tm.blind.activeSelf, "cover should show while leaving");
        Assert.False(host.world.quitRequested, "quit waits 0.1 s");
        // 0.15 s passes the 0.1 s wait with a few frames to spare.
        host.RunFor(0.15f);
        Assert.True(host.world.quitRequested, "application should be asked to end");
        Assert.Equal(GameBoot.FirstScreen, host.world.currentScreen);
    }

    [Fact]
    public void MoreGamesOpensTheDeveloperPageWhenOneIsConfiguredAndIsNotShownOtherwise()
    {
        var (host, _) = Open();
        Assert.Null(GameObject.Find("moreBtn"));

        // The address is configured between two visits, and the title is loaded again so that the
        // button can appear. The click must then hand exactly that address, once, to the platform.
        LinkSettings.Configure(null, "https://maker.test/apps");
        Open(host);
        host.Click(GameObject.Find("moreBtn")!);
        Assert.Equal(new[] { "https://maker.test/apps" }, host.platform.openedUrls);
    }
}
