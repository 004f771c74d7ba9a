/*
 * Runs the title screen from its button handlers and a back key check in each frame. Start puts
 * the panels into their opening state and then draws the coin count, sound icon and ball highlight
 * from the static Vars; later handlers change Vars and call the same set methods to bring the
 * widgets back in line. isShop and isExit record which panel is open, and the back key acts on the
 * topmost layer: daily reward, then shop, then exit dialog. Modes open by loading another screen
 * through World.
 */
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The title screen: opens the modes, sound switch, coins, ball choice, shop, exit dialog.</summary>
public class TitleManager : Behaviour
{
    public GameObject btnPanel = null!;
    public GameObject shopPanel = null!;
    public GameObject exitPanel = null!;
    public GameObject bg = null!;
    public Label goldCountTxt = null!;
    public Sprite sndImg = null!;
    public bool isShop;
    public GameObject blind = null!;
    public bool isExit;
    /// <summary>The daily reward panel, shown over the title once per calendar day.</summary>
    public DailyReward? daily;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<TitleManager>(nameof(closeShop), m => m.closeShop());
        t.On<TitleManager>(nameof(quit), m => m.quit());
    }

    public override void Awake()
    {
        // A screenWid of 0 marks Vars as not loaded yet. Init has to run here because Start
        // already reads the background width, coins, sound and ball from Vars.
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
    }

    public override void Start()
    {
        bg.transform.localScale = UiKit.BgScale;
        btnPanel.SetActive(true);
        shopPanel.SetActive(false);
        exitPanel.SetActive(false);
        setGold();
        setSnd();
        blind.SetActive(false);
        AdMobManager.Instance?.bannerShow();
        setBall();
        if (daily != null)
        {
            // The date, the gift and the next day's index are saved together: a kill between them can neither
            // lose today's gift nor hand it out twice.
            var given = false;
            using (PlayerPrefs.Batch())
                if (DailyReward.TakeToday())
                {
                    daily.gameObject.SetActive(true);
                    daily.showReward();
                    given = true;
                }
            // The count was drawn before the gift was taken, so it is written again, after the
            // batch has closed.
            if (given) setGold();
        }
    }

    public override void Update()
    {
        if (!UiKit.BackKeyDown()) return;
        // A platform screen over the title takes the back key itself.
        if (PlatformScreens.AnyOpen()) return;
        // Returning here makes one press close one layer: the shop or exit dialog stays as it was.
        if (daily != null && daily.gameObject.activeSelf) { closeDaily(); return; }
        if (isShop) closeShop();
        else gameExit();
    }

    public void goStage() { UiKit.PlayBtn(); World.Current.LoadScreen("STAGE"); }
    public void goAcade() { UiKit.PlayBtn(); World.Current.LoadScreen("CLASSIC"); }
    public void oneShotGame() { UiKit.PlayBtn(); World.Current.LoadScreen("ONESHOT"); }

    public void goBattle()
    {
        // Battle needs a connected and logged-in player. Otherwise the press only starts the login
        // and the title stays, so the player has to press again afterwards.
        UiKit.PlayBtn();
        var nm = NativeManager.Instance;
        if (nm != null && nm.isConnected() && nm.isLogin) World.Current.LoadScreen("MULTI");
        else nm?.login();
    }

    public void setSound()
    {
        UiKit.PlayBtn();
        // The flag is inverted: 0 means sound on and 1 means off. From 0 a press stores 1, and
        // setSnd then picks "lobby_btn_sound_off".
        Vars.snd = Vars.snd == 0 ? 1 : 0;
        setSnd();
    }

    public void showRank() { UiKit.PlayBtn(); NativeManager.Instance?.openLeaderBoard(); }
    public void showAchive() { UiKit.PlayBtn(); NativeManager.Instance?.openAchivement(); }

    public void openShop()
    {
        UiKit.PlayBtn();
        btnPanel.SetActive(false);
        shopPanel.SetActive(true);
        shopPanel.GetComponent<Panel_shop_local>()?.setManager(gameObject);
        isShop = true;
    }

    public void closeShop()
    {
        UiKit.PlayBtn();
        isShop = false;
        btnPanel.SetActive(true);
        shopPanel.SetActive(false);
        // Coins may have changed while the shop was open, so the label is read from Vars again.
        setGold();
    }

    public void exit()
    {
        UiKit.PlayBtn();
        // Must change together with the panel, because gameExit reads it to choose between opening
        // and cancelling the dialog.
        isExit = true;
        exitPanel.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
    }

    public void exitCancel()
    {
        UiKit.PlayBtn();
        isExit = false;
        exitPanel.SetActive(false);
        AdMobManager.Instance?.bannerShow_1();
    }

    public void exitNo() => exitCancel();

    public void exitYes()
    {
        UiKit.PlayBtn();
        isExit = false;
        AdMobManager.Instance?.bannerHide();
        blind.SetActive(true);
        // The short delay lets the blind reach the screen before quit runs. Invoke finds quit by
        // name, which is why it is listed in DefineMessages.
        Invoke(nameof(quit), 0.1f);
    }

    public void moreGame()
    {
        UiKit.PlayBtn();
        // The button is only built when the page is configured.
        if (LinkSettings.developerPage is { } url) Application.OpenURL(url);
    }

    public void gameSave() { UiKit.PlayBtn(); NativeManager.Instance?.gameSave(); }
    public void gameLoad() { UiKit.PlayBtn(); NativeManager.Instance?.gameLoad(); }

    /// <summary>
    /// "ballBtn_2" has its digit at index 8 and selects ball 2. The length is tested first because
    /// taking the span would throw on a shorter name; a bad name leaves the selection unchanged.
    /// </summary>
    public void changeBall(GameObject obj)
    {
        // "ballBtn_N": the digit after the underscore.
        if (obj.name.Length < 9 || !int.TryParse(obj.name.AsSpan(8, 1), NumberStyles.None, CultureInfo.InvariantCulture, out var num))
        {
            Log.Warn($"ball button with an unexpected name: {obj.name}");
            return;
        }
        // All three buttons return to normal size before the chosen one grows, so the previous
        // choice loses its highlight.
        for (var k = 1; k <= 3; k++)
        {
            var b = GameObject.Find("ballBtn_" + k.ToString(CultureInfo.InvariantCulture));
            if (b != null) b.transform.localScale = Vector3.One;
        }
        Vars.ballNum = num;
        obj.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
    }

    public void setGold() => goldCountTxt.text = Vars.coin.ToString(CultureInfo.InvariantCulture);

    public void setSnd() => sndImg.spriteName = Vars.snd == 0 ? "lobby_btn_sound_on" : "lobby_btn_sound_off";

    public void setBall()
    {
        // A stored number outside 1 to 3 highlights nothing. This method only enlarges; shrinking
        // the other buttons is left to changeBall.
        if (Vars.ballNum is < 1 or > 3) return;
        var b = GameObject.Find("ballBtn_" + Vars.ballNum.ToString(CultureInfo.InvariantCulture));
        if (b != null) b.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
    }

    public void gameExit()
    {
        if (isExit) exitCancel();
        else exit();
    }

    /// <summary>Desktop: end the application, then go back to the first screen as a return from the background would.</summary>
    public void quit()
    {
        Application.Quit();
        World.Current.LoadScreen(GameBoot.FirstScreen);
    }

    public void closeDaily()
    {
        UiKit.PlayBtn();
        daily?.gameObject.SetActive(false);
        setGold();
    }
}
