using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// Every frame: developer and back keys, the continue countdown, and aiming with the pointer.
public abstract partial class FieldController
{
    // ---- per-frame input ----

    public override void Update()
    {
        developerKeys();
        if (continueTimer > 0 && !isShop)
        {
            continueTimer -= Time.deltaTime;
            checkContinueGuage();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) backKey();
        // A full-screen advert takes every press; nothing under it may aim or fire.
        if (gameEnd || isShop || isPause || isReview || AdMobManager.Instance?.isFullScreenAdShowing == true)
        {
            aimPress = false;
            showAimRing(false);
            return;
        }
        if (Input.GetMouseButtonDown(0)) aimPress = true;
        if (Input.GetMouseButtonUp(0))
        {
            // A press that began on an overlay (the shop's close button) must not fire on its release.
            if (aimPress)
            {
                f = Input.mousePosition;
                touchMove(f);
                touchEnd(f);
            }
            aimPress = false;
        }
        else if (Input.GetMouseButton(0))
        {
            f = Input.mousePosition;
            touchMove(f);
        }
        // The ring under the finger shows only while it aims.
        showAimRing(aimPress && Input.GetMouseButton(0) && !isShot && inAimBand());
    }

    private Sprite? _aimRing;

    private void showAimRing(bool on)
    {
        _aimRing ??= point != null ? point.GetComponent<Sprite>() : null;
        if (_aimRing != null) _aimRing.enabled = on;
    }

    protected virtual void developerKeys() { }

    protected virtual void backKey()
    {
        if (isShop) closeShop();
        else if (gameEnd)
        {
            if (continueTimer > 0) continueClose();
            else home();
        }
        else if (reviewPanel != null && reviewPanel.activeSelf) { reviewPanel.SetActive(false); isReview = false; }
        else if (isPause) resume();
        else pause();
    }

    /// <summary>The aim is kept this far off the horizontal on either side.</summary>
    public const float minAngle = 7, maxAngle = 173;
    /// <summary>A press aims only between the launcher and this height; above it is the top bar.</summary>
    public const float aimBandTop = 370;

    /// <summary>Field units under a screen pixel: 720 wide, at least 1280 tall, centred.</summary>
    public static Vector2 screenToField(Vector2 pos)
    {
        int w = Screen.width, h = Screen.height;
        var a = fieldHeightOnScreen();
        return new Vector2((pos.X - w / 2) * (720f / w), (pos.Y - h / 2) * (a / h));
    }

    /// <summary>The screen pixel (origin bottom-left) of a field point: the inverse of <see cref="screenToField"/>.</summary>
    public static Vector2 fieldToScreen(float fx, float fy)
    {
        int w = Screen.width, h = Screen.height;
        var a = fieldHeightOnScreen();
        return new Vector2(fx * w / 720f + w / 2, fy * h / a + h / 2);
    }

    /// <summary>Field units the screen's height spans: 1280, more on a screen narrower than 9:16.</summary>
    private static float fieldHeightOnScreen() => Vars.screenWid > 1 || Vars.screenWid <= 0 ? 1280f : 1280f / Vars.screenWid;

    /// <summary>The top of this mode's aiming band.</summary>
    protected virtual float aimBandLimit => aimBandTop;

    private bool inAimBand()
    {
        var y = point.transform.localPosition.Y;
        return y > ballPos.transform.localPosition.Y && y < aimBandLimit;
    }

    public virtual void touchMove(Vector2 pos)
    {
        var p = screenToField(pos);
        px = p.X; py = p.Y;
        point.transform.localPosition = new Vector3(px, py, 0);
        if (isShot) return;
        if (!inAimBand()) return;
        var bp = ballPos.transform.localPosition;
        shotAngle = Math.Clamp(MathF.Atan2(py - bp.Y, px - bp.X) * 57.29578f, minAngle, maxAngle);
        if (aaa != 0) shotAngle = aaa;
        if (guide != null)
        {
            guide.checkShow();
            guide.setAngle(shotAngle, bp.X);
        }
    }

    public virtual void touchEnd(Vector2 pos)
    {
        if (inAimBand()) shotBall();
    }
}
