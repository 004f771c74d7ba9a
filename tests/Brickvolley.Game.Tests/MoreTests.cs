/*
 * Drives the more-games screen, its link settings and the walking character through a headless
 * host with simulated time. Most screen tests boot a host, load "MORE" and run one frame so that
 * its objects exist before they are looked up by name. Input goes in as keys, clicks or direct
 * calls, and the outcome is read from the current screen, the opened addresses or the sprite
 * names. Link settings and the country code are static, so a test that depends on them sets them
 * itself before loading the screen.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class MoreTests
{
    /// <summary>
    /// Button names count from 1 and this array from 0, so button "5" belongs to Links[4].
    /// </summary>
    private static readonly string[] Links = Enumerable.Range(1, 9).Select(n => $"https://games.test/{n}").ToArray();

    /// <summary>
    /// Configures the links before the screen loads, because the screen decides from them which
    /// buttons to build. The frame afterwards is needed before MoreManager can be found.
    /// </summary>
    private static (HeadlessHost host, MoreManager mm) Open(ulong seed = 1, bool links = true)
    {
        var host = GameBoot.Headless(seed);
        if (links) LinkSettings.Configure(null, null, Links);
        host.LoadScreen("MORE");
        host.Frame();
        return (host, GameObject.Find("MoreManager")!.GetComponent<MoreManager>()!);
    }

    [Fact]
    public void BackKeyTwiceOpensTheTitleAfterOneSecond()
    {
        var (host, _) = Open();
        host.Key(KeyCode.Escape);
        host.Key(KeyCode.Escape);
        // Both presses must be heard, although they lead to a single screen change.
        Assert.Equal(2, TitleTests.ClickVolumes(host).Count(v => v > 0));
        // The two runs straddle the one-second delay: at 0.9 s the screen is still MORE, at 1.1 s
        // it has changed.
        host.RunFor(0.9f);
        Assert.Equal("MORE", host.world.currentScreen);
        host.RunFor(0.2f);
        Assert.Equal("TITLE", host.world.currentScreen);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("9", 8)]
    [InlineData("10", -1)]
    [InlineData("0", -1)]
    [InlineData("abc", -1)]
    public void LinkButtonOpensOnlyLinksOneToNine(string name, int link)
    {
        var (host, mm) = Open();
        // Calls the handler directly with a bare object, so names for which the screen has no
        // button, such as "10" or "abc", can be tried too.
        mm.BtnClick(new GameObject(name));
        // A link of -1 stands for no address opened; name "9" gives index 8, the last entry.
        Assert.Equal(link < 0 ? Array.Empty<string>() : new[] { Links[link] }, host.platform.openedUrls);
    }

    [Fact]
    public void PressingALinkButtonOpensItsAddress()
    {
        var (host, _) = Open();
        // Goes through the host's click, so the wiring from button to handler is covered as well.
        host.Click(GameObject.Find("5")!);
        Assert.Equal(new[] { Links[4] }, host.platform.openedUrls);
    }

    [Fact]
    public void WithoutConfiguredLinksTheScreenOffersTheGamesOwnModesAndOpensThem()
    {
        var (host, _) = Open(links: false);
        Assert.Null(GameObject.Find("1"));
        Assert.Empty(host.platform.openedUrls);
        host.Click(GameObject.Find("mode_classic")!);
        // The click only asks for the new screen; a frame has to pass before it becomes the
        // current one.
        host.Frame();
        Assert.Equal("CLASSIC", host.world.currentScreen);
    }

    [Fact]
    public void OnlyConfiguredWebAddressesBecomeLinkButtons()
    {
        var host = GameBoot.Headless();
        // A refused entry keeps its place: the http address is fifth in the list and still becomes
        // button "5", not "2".
        LinkSettings.Configure(null, null, "https://games.test/1", "", "ftp://games.test/3", "not a link", "http://games.test/5");
        host.LoadScreen("MORE");
        host.Frame();
        Assert.NotNull(GameObject.Find("1"));
        Assert.NotNull(GameObject.Find("5"));
        foreach (var n in new[] { "2", "3", "4", "6" }) Assert.Null(GameObject.Find(n));
        host.Click(GameObject.Find("5")!);
        Assert.Equal(new[] { "http://games.test/5" }, host.platform.openedUrls);
    }

    [Fact]
    public void TheShippedSettingsConfigureNoMadeUpAddress()
    {
        var host = GameBoot.Headless();
        host.world.content = FolderContent.Default();
        LinkSettings.Reset();
        Assert.Null(LinkSettings.storePage);
        Assert.Null(LinkSettings.developerPage);
        for (var n = 1; n <= 9; n++) Assert.Null(LinkSettings.Link(n));
    }

    [Fact]
    public void EyeBlinksThreeTimesPerCycleForAFifthOfASecondEach()
    {
        var (host, mm) = Open();
        var eye = mm.eye1;
        int blinks = 0, shownFrames = 0;
        var was = false;
        // 580 frames of 0.01 s make 5.8 s. The first cycle ends at 3.9 s and the next starts at
        // 5.9 s at the earliest, so exactly one cycle is seen.
        const float dt = 0.01f;
        // One cycle takes 3.9 s, then 2..4 s pass before the next starts.
        for (var i = 0; i < 580; i++)
        {
            host.Frame(dt);
            var on = eye.activeSelf;
            // Counts only the change from hidden to shown, so a blink lasting many frames counts
            // once.
            if (on && !was) blinks++;
            if (on) shownFrames++;
            was = on;
        }
        Assert.Equal(3, blinks);
        // Three blinks of 0.2 s make 0.6 s; the margin of 0.03 s allows one frame of rounding per
        // blink.
        Assert.InRange(shownFrames * dt, 0.57f, 0.63f);
    }

    [Fact]
    public void LocalisedPictureTakesTheCountrySuffix()
    {
        var host = GameBoot.Headless();
        // Set after the host is made and before the screen loads, since the picture name is chosen
        // from it on loading.
        NativeManager.countryCode = "jp";
        host.LoadScreen("MORE");
        host.Frame();
        Assert.Equal("more_main_jp", GameObject.Find("picture")!.GetComponent<Sprite>()!.spriteName);
    }

    [Fact]
    public void BeforeTheProfileLoadsThePictureIsTheEnglishOneNotASuffixlessName()
    {
        // The more-games screen opens before the country is decided.
        var host = GameBoot.Headless();
        // Only the platform knows the country here. No profile is loaded, so the suffix must fall
        // back to "en" and not become "kr" or empty.
        host.platform.Country = "kr";
        host.LoadScreen("MORE");
        host.Frame();
        Assert.Equal("more_main_en", GameObject.Find("picture")!.GetComponent<Sprite>()!.spriteName);
    }

    [Fact]
    public void CharacterWalksWhileAIsHeldAndStandsOtherwise()
    {
        var host = GameBoot.Headless();
        var go = new GameObject("char");
        var img = go.AddComponent<Sprite>();
        img.spriteName = "character_test3";
        var ch = go.AddComponent<Char>();
        var held = false;
        // The key is read through a delegate, so flipping the local variable presses and releases
        // it without host input.
        ch.keyAHeld = () => held;
        host.RunFor(1f, 0.05f);
        Assert.Equal("character_test3", img.spriteName);

        held = true;
        var seen = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            host.Frame(0.05f);
            // Notes only changes of sprite, which keeps the check independent of how many frames
            // each picture stays. The first entry is the standing picture, still shown after the
            // first held frame.
            if (seen.Count == 0 || seen[^1] != img.spriteName) seen.Add(img.spriteName);
        }
        Assert.Equal(new[] { "character_test3", "character_test1", "character_test2", "character_test1", "character_test2" }, seen.Take(5));

        held = false;
        // One frame after release must be enough to stand again, whichever walking picture was
        // showing.
        host.Frame(0.05f);
        Assert.Equal("character_test3", img.spriteName);
    }
}
