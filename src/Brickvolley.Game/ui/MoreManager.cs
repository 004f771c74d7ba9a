using System.Collections;
using System.Globalization;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The more-games screen: link buttons, a picture that blinks, and the start button.</summary>
public class MoreManager : Behaviour
{
    public GameObject eye1 = null!;

    protected override void DefineMessages(MessageTable t)
    {
        t.On<MoreManager>(nameof(goMain), m => m.goMain());
        t.On<MoreManager>(nameof(eyeMotion), m => m.eyeMotion());
    }

    public override void Start()
    {
        eye1.SetActive(false);
        StartCoroutine(blink());
        AdMobManager.Instance?.bannerHide();
    }

    public override void Update()
    {
        if (UiKit.BackKeyDown()) startGame();
    }

    private IEnumerator blink()
    {
        yield return new WaitForSeconds(1.0f);
        eye1.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        eye1.SetActive(false);
        yield return new WaitForSeconds(2.0f);
        eye1.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        eye1.SetActive(false);
        yield return new WaitForSeconds(0.3f);
        eye1.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        eye1.SetActive(false);
        Invoke(nameof(eyeMotion), Rand.Range(2, 5));
    }

    public void eyeMotion() => StartCoroutine(blink());

    public void startGame()
    {
        UiKit.PlayBtn();
        Invoke(nameof(goMain), 1f);
    }

    public void goMain()
    {
        World.Current.LoadScreen("TITLE");
        AdMobManager.Instance?.bannerShow_1();
    }

    /// <summary>A mode card: the click, then the mode itself, with the top banner as the title would show it.</summary>
    public void openMode(HousePromo promo)
    {
        UiKit.PlayBtn();
        promo.open();
        AdMobManager.Instance?.bannerShow_1();
    }

    public void BtnClick(GameObject obj)
    {
        var ok = int.TryParse(obj.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
        UiKit.PlayBtn();
        if (!ok) return;
        // Only the configured web addresses are opened; the platform refuses anything but http(s).
        var url = LinkSettings.Link(n);
        if (url != null) Application.OpenURL(url);
    }
}
