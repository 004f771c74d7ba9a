using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The volley: launching the stock, speed-ups, balls landing, the recall.
public abstract partial class FieldController
{
    // ---- the volley ----

    public virtual void shotBall()
    {
        if (isShot) return;
        isShot = true;
        guide?.checkHide();
        var r = StartCoroutine(shot());
        c = r.isDone ? null : r;
    }

    /// <summary>The volley routine: launches the stock one ball every time step.</summary>
    public virtual IEnumerator shot()
    {
        btnHide(item_powerUp);
        btnHide(item_hpDown);
        btnHide(item_addBall);
        btnHide(addBallRewardBtn);
        if (recallAfterBall < 0) btnShow(callBallBtn);
        btnShow(undoBtn);
        // The recall works once per volley where it switches its own touch area off.
        if (recallOncePerVolley) setRecallEnabled(true);

        combo = 0;
        shotBallCount = curBallCount;
        isShotCount = 0;
        makeUndoData();
        removeBallCount = 0;
        ballList = new List<GameObject>();
        firstBall = null;
        addBallList = new List<GameObject>();
        makeBallPos = ballPos.transform.localPosition;
        shooter.GetComponent<Animator>()?.Play("Snap");

        foreach (var wait in launchStock()) yield return wait;

        var bp = ballPos.transform.localPosition;
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        stopSnap(shooter);
        speedUpTime = 0;
        Invoke(nameof(showSpeedUp), firstSpeedUpDelay * Time.timeScale);
        makeBall = null;
        c = null;
        // Every launched ball may already be home (a hole next to the launcher): end the turn now.
        if (isShotCount == removeBallCount) volleyHome();
    }

    /// <summary>
    /// Launches the stock one ball every time step, on a fixed schedule so frame rounding does not stretch the
    /// volley; a pause holds it.
    /// </summary>
    protected IEnumerable<object> launchStock()
    {
        var clock = world.clock;
        var due = clock.time;
        for (var i = 0; i < shotBallCount; i++)
        {
            var waited = false;
            while (isPause)
            {
                waited = true;
                yield return new WaitForSeconds(0.01f);
            }
            if (waited) due = clock.time;

            launchBall(i);
            if (i == recallAfterBall) btnShow(callBallBtn);
            ballCountTxt.text = "x" + (curBallCount - i - 1);
            isShotCount += 1;
            due += Vars.timeStep;
            yield return new WaitForSeconds((float)Math.Max(0, due - clock.time));
        }
    }

    protected virtual void launchBall(int i)
    {
        var pool = ObjectPool.Instance!;
        var ball = pool.popBall();
        ball.name = "BALL_" + i;
        ball.transform.localPosition = makeBallPos;
        var bs = ball.GetComponent<BallScript>();
        bs?.setVelocity(shotAngle);
        ballList.Add(ball);
        makeBall = ball;
        if (bs?.img != null) bs.img.color = Vars.power == 2 ? Color.red : themeBallColor();
    }

    protected static Color themeBallColor()
    {
        var table = ColorManager.ballColor;
        return table.Length == 0 ? Color.white : table[Math.Clamp(Vars.colorNum, 0, table.Length - 1)];
    }

    /// <summary>Every ball in flight and the launch marker take the theme's ball colour.</summary>
    protected void recolourBalls()
    {
        var col = themeBallColor();
        setBallPosColor(col);
        foreach (var b in ballList)
        {
            var bs = b.GetComponent<BallScript>();
            if (bs?.img != null) bs.img.color = col;
        }
    }

    protected void stopSnap(GameObject mascot)
    {
        mascot.GetComponent<Animator>()?.Stop();
        var snap = mascot.transform.Find("snap");
        if (snap != null) snap.localRotation = 0;
    }

    public virtual void showSpeedUp()
    {
        if (speedUpTime == 2) return;
        if (speedUp != null)
        {
            speedUp.SetActive(true);
            speedUp.GetComponent<Animator>()?.Play("SpeedUp");
        }
        speedUpTime += 1;
        if (speedUpTime == 1)
        {
            Time.timeScale = Vars.firstSpeedUpTimeScale;
            Invoke(nameof(showSpeedUp), 4f * Time.timeScale);
        }
        else Time.timeScale = Vars.secondSpeedUTimeScale;
    }

    // ---- landing and recall ----

    public override void removeBall(GameObject ballObj)
    {
        removeBallCount += 1;
        RefList.RemoveFirst(ballList, ballObj);
        var pos = ballObj.transform.localPosition;
        if (firstBall == null)
        {
            resetBallCount.gameObject.SetActive(true);
            resetBallCount.transform.localPosition = landingCountPlace(pos.X);
            firstBall = ballObj;
            Tween.Stop(receiver);
            var rs = receiver.transform.localScale;
            var facing = receiver.transform.localPosition.X > pos.X ? 1f : -1f;
            receiver.transform.localScale = new Vector3(MathF.Abs(rs.X) * facing, rs.Y, rs.Z);
            Tween.MoveLocal(receiver, new Vector3(pos.X, pos.Y, 0), 0.3f);
        }
        else
        {
            ballObj.GetComponent<BallScript>()?.move(firstBall.transform.localPosition);
        }
        resetBallCount.text = "x" + removeBallCount;
        if (isShotCount == removeBallCount && c == null) volleyHome();
    }

    /// <summary>The last launched ball of a volley has come home on its own (landed, or in a hole).</summary>
    protected virtual void volleyHome() => scheduleTurnEnd();

    private void scheduleTurnEnd()
    {
        CancelInvoke();
        Invoke(nameof(resetShot), 0.3f * Time.timeScale);
    }

    /// <summary>Where balls without a landing place go home: the launcher's column on the bottom line.</summary>
    protected Vector3 homePosition()
        => firstBall != null ? firstBall.transform.localPosition : new Vector3(ballPos.transform.localPosition.X, bottomLine, 0);

    public virtual void callBall()
    {
        if (recallOncePerVolley) setRecallEnabled(false);
        if (!isShot) return;
        playSound("snd_call", 1);
        var wasLaunching = c != null;
        if (c != null)
        {
            StopCoroutine(c);
            c = null;
        }
        var home = homePosition();
        foreach (var b in ballList.ToArray()) b.GetComponent<BallScript>()?.callHome(home);
        stopSnap(shooter);
        // With every launched ball already home nothing would report a landing: end the turn here.
        if (wasLaunching && isShotCount == removeBallCount) scheduleTurnEnd();
    }

    private void setRecallEnabled(bool on)
    {
        var t = callBallBtn?.GetComponent<TouchArea>();
        if (t != null) t.enabled = on;
    }
}
