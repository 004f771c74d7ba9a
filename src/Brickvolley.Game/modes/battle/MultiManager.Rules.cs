/*
 * Runs the rules of a two-player battle, where both sides break the bricks of the same level
 * against a shared length of time. gameInit clears the last game and calls makeStage, which counts
 * the bricks and sets gameStarted; from then on Update drives the clock and the field. A volley
 * runs from shot through launchBall and removeBall to resetShot, which wins the game or steps the
 * field. The coroutine c and the counts isShotCount and removeBallCount tell when a turn is over.
 * Once gameEnd is set, later results are ignored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// The battle's game rules: the shared level, the counts, the clock, the recall and the three results.
public partial class MultiManager
{
    public const float GameSeconds = 120f;
    /// <summary>The recall button stands here while a volley flies, and slides this far out of view.</summary>
    public const float callInY = -560, callSlide = 316;
    public const int RecallPrice = 100;
    /// <summary>The aiming band's upper limit in this mode.</summary>
    public const float aimTop = 410;

    // ---- scene objects ----
    public List<Func<Transform, GameObject>> popEffect = new();
    public Sprite? timeGauge;
    /// <summary>The clock's seconds over the bar, m:ss.</summary>
    public Label? timeTxt;
    public Label? callballPriceTxt;
    public Sprite? callballPriceImg;
    public GameObject? danger;
    public GameObject? notEnouge;
    public Label? winLoseTxt;
    public Sprite? resultTxtImg;
    /// <summary>Battle points on the result panel.</summary>
    public Label? pointTxt;

    // ---- game state ----
    public float gameTime = GameSeconds;
    /// <summary>
    /// Free recalls left in this game: 1 at the start, 0 after the first use, when callBall turns
    /// to coins.
    /// </summary>
    public int callBallFree = 1;

    public override FieldLayout layout => FieldLayout.FieldOnly;

    protected override bool holesCount => true;

    // ---- B. a new game ----

    public override void gameInit()
    {
        isSendReceive = false;
        isReplayReceive = false;
        // The removal counts must be zero before makeStage runs below, because it writes them to
        // both cards.
        totlaBlockCount = 0;
        totlaRemoveBlockCount = 0;
        totlaYouRemoveBlockCount = 0;

        setTouchable(replayBtn, true, 1);
        replayImg?.SetActive(false);

        callBallFree = 1;
        if (callballPriceTxt != null)
        {
            callballPriceTxt.text = "FREE 1";
            callballPriceTxt.transform.localPosition = new Vector3(0, -60, 0);
        }
        callballPriceImg?.gameObject.SetActive(false);
        setTouchable(callBallBtn, true, 1);

        connectPanel.SetActive(false);
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        danger?.SetActive(false);
        notEnouge?.SetActive(false);

        isPause = false;
        Vars.pause = false;
        isClear = false;
        // Stops a volley still being launched, so that it can't send balls into the new field.
        if (c != null) { StopCoroutine(c); c = null; }

        ballPos.transform.localPosition = new Vector3(0, bottomLine, 0);

        gameEnd = false;
        firstBall = null;
        isShot = false;
        guide?.checkHide();

        makeStage();

        Vars.power = 1;
        setBallPosColor(themeBallColor());
        if (callBallBtn != null)
        {
            Tween.Stop(callBallBtn);
            callBallBtn.transform.localPosition = new Vector3(0, btnOutY, 0);
        }
    }

    // ---- C. the field ----

    public override void makeStage()
    {
        var level = Levels.Instance!;
        totlaBlockCount = 0;
        var cubes = level.cubes;
        // The loops stop at the smaller of the level's stated size and the real array, so a
        // mismatch can't index outside cubes.
        for (var col = 0; col < level.w && col < cubes.GetLength(0); col++)
            for (var row = 0; row < level.h && row < cubes.GetLength(1); row++)
            {
                var v = cubes[col, row];
                // Integer division takes the kind from the cell value: 3025 gives 3. Cells of 0 or
                // less are skipped, and kinds that isCounted refuses don't add to the total needed
                // to clear the field.
                if (v > 0 && isCounted(v / 1000)) totlaBlockCount++;
            }

        // The total is counted before this point because setCount prints it after the slash, as in
        // "0/40".
        base.makeStage();
        setCount(info_me2, totlaRemoveBlockCount);
        setCount(info_you2, totlaYouRemoveBlockCount);
        gameTime = GameSeconds;
        gameStarted = true;
        if (timeGauge != null) timeGauge.fillAmount = 1;
        showClock();
    }

    /// <summary>
    /// The last whole second written, so the label changes once a second and not each frame. The
    /// clock never shows a negative number, so -1 forces the first write.
    /// </summary>
    private int _shownSeconds = -1;

    private void showClock()
    {
        if (timeTxt == null) return;
        // Rounds up, so 119.2 shows 2:00 and 0.3 still shows 0:01; 0:00 appears only when the time
        // is really over. The text turns red from 10 down.
        var s = (int)MathF.Ceiling(Math.Max(0, gameTime));
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        timeTxt.text = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        timeTxt.color = s <= 10 ? Palette.Red : Color.white;
    }

    // ---- E. every frame ----

    public override void Update()
    {
        if (!rehearsal)
        {
            rooms.Poll();
            updateMatching();
        }
        if (!gameStarted) return;
        // The test on gameTime keeps timeCheck from running again once the clock has reached zero.
        if (!rehearsal && !gameEnd && !isPause && gameTime > 0) timeCheck();
        base.Update();
    }

    protected override void backKey()
    {
        if (gameEnd) home();
        else if (isPause) resume();
        else pause();
    }

    // ---- F. the clock ----

    public void timeCheck()
    {
        gameTime -= Time.deltaTime;
        if (timeGauge != null) timeGauge.fillAmount = Math.Max(0, gameTime / GameSeconds);
        showClock();
        if (gameTime > 0) return;
        Vars.pause = true;
        // A result by the clock sends no message: each side compares the counts it holds. With 14
        // against 12 this side wins, and with 12 against 12 it is a draw.
        if (totlaRemoveBlockCount > totlaYouRemoveBlockCount) stageClear();
        else if (totlaRemoveBlockCount < totlaYouRemoveBlockCount) gameOver();
        else drawGame();
    }

    // ---- G. the turn loop ----

    protected override float aimBandLimit => aimTop;

    public override IEnumerator shot()
    {
        btnShow(callBallBtn);
        shotBallCount = curBallCount;
        // Both counts start at zero together, because the turn ends when balls launched and balls
        // landed are equal.
        isShotCount = 0;
        removeBallCount = 0;
        ballList = new List<GameObject>();
        firstBall = null;
        addBallList = new List<GameObject>();

        foreach (var wait in launchStock()) yield return wait;

        var bp = ballPos.transform.localPosition;
        // Moves the launcher up to 2000 and keeps its X; resetShot brings it back to the bottom
        // line.
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        makeBall = null;
        // A null c tells removeBall that launching is over. Until then equal counts mean nothing:
        // 3 launched and 3 landed may still have more to come.
        c = null;
        // Covers the case where the last ball landed while c was still set, so removeBall did not
        // end the turn.
        if (isShotCount == removeBallCount) endTurnSoon();
    }

    /// <summary>Each ball leaves from where the launcher stands now.</summary>
    protected override void launchBall(int i)
    {
        makeBallPos = ballPos.transform.localPosition;
        base.launchBall(i);
    }

    public override void showSpeedUp() { }

    public override void removeBall(GameObject ballObj)
    {
        removeBallCount += 1;
        RefList.RemoveFirst(ballList, ballObj);
        var pos = ballObj.transform.localPosition;
        // The first ball to land stays as the mark where the next volley starts. Later ones move
        // to it, and the label counts them all.
        if (firstBall == null)
        {
            var lp = resetBallCount.transform.localPosition;
            resetBallCount.gameObject.SetActive(true);
            resetBallCount.transform.localPosition = new Vector3(pos.X, lp.Y, lp.Z);
            firstBall = ballObj;
        }
        else ballObj.GetComponent<BallScript>()?.move(firstBall.transform.localPosition);
        resetBallCount.text = "x" + removeBallCount;
        if (isShotCount == removeBallCount && c == null) endTurnSoon();
    }

    private void endTurnSoon()
    {
        // Clears every pending call first, so asking twice still gives one resetShot. The delay
        // follows the time scale: 0.3 at 1, 0.6 at 2.
        CancelInvoke();
        Invoke(nameof(resetShot), 0.3f * Time.timeScale);
    }

    public override void addBall(BRICK obj)
    {
        var pickup = addBallPickup(gamePanel.transform);
        pickup.transform.localPosition = obj.transform.localPosition;
        addBallList.Add(pickup);
    }

    public override void btnShow(GameObject? btn)
    {
        if (btn == null) return;
        var p = btn.transform.localPosition;
        Tween.Stop(btn);
        // Starts from btnOutY and not from where the button is, because btnHide can leave it a
        // further callSlide lower after a recall.
        Tween.MoveLocal(btn, new Vector3(p.X, btnOutY, p.Z), new Vector3(p.X, btnOutY + callSlide, p.Z), 0.3f);
    }

    public override void btnHide(GameObject? btn)
    {
        if (btn == null) return;
        Tween.Stop(btn);
        var p = btn.transform.localPosition;
        Tween.MoveLocal(btn, p, new Vector3(p.X, p.Y - callSlide, p.Z), 0.3f);
    }

    /// <summary>The turn end.</summary>
    public override void resetShot()
    {
        btnHide(callBallBtn);
        // Must come before updateField: a loss there schedules showResultPanel, which this call
        // would otherwise cancel.
        CancelInvoke();
        resetBallCount.gameObject.SetActive(false);
        // With no landed ball, the launcher returns to the X of the last launch.
        var landX = firstBall != null ? firstBall.transform.localPosition.X : makeBallPos.X;
        ballPos.transform.localPosition = new Vector3(landX, bottomLine, 0);
        ballCountTxt.text = "x" + curBallCount;
        // Hidden before updateField, which shows it again if a brick steps into the warning row
        // this turn.
        danger?.SetActive(false);
        firstBall?.SendMessage(nameof(BallScript.remove));
        if (isClear) gameWin();
        else updateField();
        // Pickups are sent to the launcher's new place, so ballPos has to be set before this.
        if (!isClear)
            foreach (var pickup in addBallList)
                if (!pickup.destroyed) pickup.SendMessage(nameof(AddBall.getMove), ballPos.transform.localPosition);
        Invoke(nameof(moveBricks), 0.5f * Time.timeScale);
    }

    /// <summary>Gates toggle, used items go, bricks move down; a brick new in row 11 warns, one in row 12 loses.</summary>
    protected override void updateField()
    {
        dangerWarned = false;
        base.updateField();
        if (dangerWarned) danger?.SetActive(true);
    }

    /// <summary>
    /// Set by steppedDown for any brick entering the row before the last, and read once by
    /// updateField after the whole field has moved.
    /// </summary>
    private bool dangerWarned;

    protected override void steppedDown(BRICK b, int col, int row)
    {
        if (row == dangerRow - 1) dangerWarned = true;
        if (row == dangerRow) gameLose();
    }

    // ---- H. a brick broken ----

    public override void removeBrick(BRICK obj)
    {
        var grid = Vars.bricksArr;
        var inGrid = obj.x >= 0 && obj.y >= 0 && obj.x < grid.GetLength(0) && obj.y < grid.GetLength(1);
        // A brick outside the grid or with an empty cell is ignored, so a second call for the same
        // brick doesn't raise the count.
        if (!inGrid || grid[obj.x, obj.y] == null) return;
        grid[obj.x, obj.y] = null;
        totlaRemoveBlockCount += 1;
        // The colour number is held within the list: with 5 templates, 7 uses the one at index 4.
        // An empty list falls back to effect.
        var template = popEffect.Count > 0 ? popEffect[Math.Clamp(Vars.colorNum, 0, popEffect.Count - 1)] : effect;
        var eff = template(gamePanel.transform);
        eff.transform.localPosition = obj.transform.localPosition;
        brickArr.Remove(obj);
        GameObject.Destroy(obj.gameObject);
        // Only marks the field as clear; the win is declared by resetShot at the end of the turn.
        if (totlaRemoveBlockCount == totlaBlockCount) isClear = true;
        setCount(info_me2, totlaRemoveBlockCount);
        // Sends the running total, not a step of one, so the receiver can replace its count and a
        // lost message is made good by the next.
        SendData(BattleProtocol.RemoveText(totlaRemoveBlockCount));
    }

    // ---- I. the recall ----

    public override void callBall()
    {
        if (!isShot) return;
        // A rehearsed recall costs neither the free use nor coins.
        if (rehearsal) { }
        else if (callBallFree >= 1)
        {
            callBallFree = 0;
            if (callballPriceTxt != null)
            {
                callballPriceTxt.text = RecallPrice.ToString(CultureInfo.InvariantCulture);
                callballPriceTxt.transform.localPosition = new Vector3(20, -60, 0);
            }
            callballPriceImg?.gameObject.SetActive(true);
            // The button is dimmed as soon as the next recall can't be paid: 60 coins left after
            // the free one disable it.
            if (Vars.coin < RecallPrice) setTouchable(callBallBtn, false, 0.6f);
        }
        else if (Vars.coin >= RecallPrice)
        {
            Vars.coin -= RecallPrice;
            PlayerPrefs.SetInt("coin", Vars.coin);
            // From 250 coins the first paid recall leaves 150 and the button stays on; the second
            // leaves 50 and turns it off.
            if (Vars.coin < RecallPrice) setTouchable(callBallBtn, false, 0.6f);
            LoadVars.Instance?.useCoin();
        }
        playSound("snd_call", 1);
        // Noted before c is cleared, because stopping the coroutine also skips the end-of-turn
        // check at the end of shot.
        var wasLaunching = c != null;
        if (c != null) { StopCoroutine(c); c = null; }
        var home = homePosition();
        // Loops over a copy, since removeBall takes balls out of ballList.
        foreach (var b in ballList.ToArray()) b.GetComponent<BallScript>()?.callHome(home);
        if (callBallBtn != null)
        {
            Tween.Stop(callBallBtn);
            callBallBtn.transform.localPosition = new Vector3(0, btnOutY, 0);
        }
        // Every launched ball already home: nothing would report a landing, so the turn ends here.
        if (wasLaunching && isShotCount == removeBallCount) endTurnSoon();
    }

    // ---- J. the end of a game ----

    public void gameWin()
    {
        // Tells the opponent first; receiveGameEnd there turns this win into a loss. gameLose
        // works the same way the other way round.
        SendData(BattleProtocol.EndWin);
        stageClear();
    }

    public void gameLose()
    {
        SendData(BattleProtocol.EndLose);
        gameOver();
    }

    public override void gameOver()
    {
        if (gameEnd) return;
        playSound("snd_win", 1);
        Time.timeScale = 1;
        gameEnd = true;
        endOfGame("LOSE", "lose");
        Invoke(nameof(showResultPanel), 0.5f);
        // Zero shares let a rematch draw a new level: sendMyInfo draws a share only when myNum is
        // 0, and setYouInfo ignores a card while youNum is not 0.
        myNum = 0;
        youNum = 0;
    }

    /// <summary>
    /// Reached by a cleared field, a better count at the end of the clock, the opponent's loss or
    /// the opponent leaving; each adds one battle point.
    /// </summary>
    public override void stageClear()
    {
        if (gameEnd) return;
        playSound("snd_win", 1);
        endOfGame("WIN", "win");
        gameEnd = true;
        parkLauncher();
        showResultPanel();
        Vars.multiPoint += 1;
        PlayerPrefs.SetInt("multiPoint", Vars.multiPoint);
        // endOfGame already wrote the points before the win was added, so they are written again:
        // 41 becomes 42.
        showPoints();
        myNum = 0;
        youNum = 0;
    }

    public void drawGame()
    {
        if (gameEnd) return;
        Vars.pause = true;
        playSound("snd_win", 1);
        endOfGame("DRAW", "draw");
        gameEnd = true;
        parkLauncher();
        showResultPanel();
        myNum = 0;
        youNum = 0;
    }

    private void parkLauncher()
    {
        var bp = ballPos.transform.localPosition;
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        isShot = true;
    }

    /// <summary>The result panel's note, word and picture (the Korean or Japanese picture where the device asks).</summary>
    private void endOfGame(string word, string picture)
    {
        // The pending card and level calls belong to a game that is over now.
        CancelInvoke(nameof(sendMyInfo));
        CancelInvoke(nameof(loadMap));
        if (gameResultTxt != null)
        {
            gameResultTxt.text = "RESULT";
            gameResultTxt.gameObject.SetActive(false);
        }
        if (winLoseTxt != null) winLoseTxt.text = word;
        if (resultTxtImg != null)
        {
            // The plain name is set anew each time, so suffixes don't pile up over rematches: code
            // "kr" gives "win_kr".
            resultTxtImg.spriteName = picture;
            var code = NativeManager.countryCode.ToLowerInvariant();
            if (code.Contains("kr", StringComparison.Ordinal) || code.Contains("jp", StringComparison.Ordinal))
            {
                resultTxtImg.spriteName += "_" + code;
                resultTxtImg.MakePixelPerfect();
            }
        }
        showPoints();
    }

    private void showPoints()
    {
        if (pointTxt != null) pointTxt.text = "BATTLE POINTS " + Vars.multiPoint.ToString(CultureInfo.InvariantCulture);
    }

    public void showResultPanel()
    {
        connectPanel.SetActive(false);
        resultPanel?.SetActive(true);
    }

    // ---- K. overlays ----

    public override void pause()
    {
        AdMobManager.Instance?.bannerShow_2();
        Vars.pause = true;
        // Stops only this side's clock, through the test in Update; no message tells the opponent.
        isPause = true;
        pausePanel?.SetActive(true);
    }

    public override void showReview() { }

    /// <summary>The volley here takes no snapshot (there is no undo); a computer player takes one to rehearse on.</summary>
    public override void makeUndoData()
    {
        // shot copies curBallCount into shotBallCount as it starts, so this is the size of the
        // latest volley.
        UNDO_DATA.ballCount = shotBallCount;
        UNDO_DATA.undoBrick = snapshotGrid(cellScale);
    }
}
