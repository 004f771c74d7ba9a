using System.Collections;
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The turn loop, field building and brick removal that every mode repeats: aiming, the volley, landing
/// and gathering, recall, the turn end, the level rows, scoring, lasers, bombs, holes and pickups.
/// A mode controller derives from it and overrides what its mode does differently.
/// </summary>
public abstract partial class FieldController : ModeController
{
    // ---- scene objects (set by the screen builder before the controller is attached) ----
    public GameObject gamePanel = null!;
    public GameObject framePanel = null!;
    public GameObject uipanel = null!;
    public TextureView? bg;
    public GameObject ballPos = null!;
    public GameObject point = null!;
    public GuideLine? guide;
    public GameObject tovik = null!;
    public GameObject tovik2 = null!;
    public GameObject shooter = null!;
    public GameObject receiver = null!;
    public GameObject? speedUp;
    public Label ballCountTxt = null!;
    public Label resetBallCount = null!;
    public Label? scoreTxt;
    public Label? remailLine;
    public Label? stageTxt;
    public Sprite? levelImg1;
    public Sprite? levelImg2;
    public Label? gameResultTxt;
    public GameObject? callBallBtn;
    public GameObject? undoBtn;
    public GameObject? item_powerUp;
    public GameObject? item_hpDown;
    public GameObject? item_addBall;
    public GameObject? addBallRewardBtn;
    public GameObject? pausePanel;
    public GameObject? shopPanel;
    public GameObject? reviewPanel;
    public GameObject? resultPanel;
    public Label? gameOverCoinTxt;

    // ---- templates ----
    public Func<Transform, GameObject> brick_rect = FieldTemplates.brick_rect;
    public Func<Transform, GameObject> brick_tri_1 = FieldTemplates.brick_tri_1;
    public Func<Transform, GameObject> brick_tri_2 = FieldTemplates.brick_tri_2;
    public Func<Transform, GameObject> brick_tri_3 = FieldTemplates.brick_tri_3;
    public Func<Transform, GameObject> brick_tri_4 = FieldTemplates.brick_tri_4;
    public Func<Transform, GameObject> brick_item = FieldTemplates.brick_item;
    public Func<Transform, GameObject> brick_obj = FieldTemplates.brick_obj;
    public Func<Transform, GameObject> effect = FieldTemplates.effect;
    public Func<Transform, GameObject> scoreEff = FieldTemplates.scoreEff;
    public Func<Transform, GameObject> addBallPickup = FieldTemplates.addBallPickup;
    public Action<Transform> walls = FieldTemplates.walls;

    // ---- turn state ----
    public float shotAngle = 90;
    public float px, py;
    public Vector2 f;
    /// <summary>Fixed aim for testing; 0 in play.</summary>
    public float aaa;
    public bool isShot;
    /// <summary>The pointer went down while the field took input.</summary>
    private bool aimPress;
    public Routine? c;
    public int curBallCount = 50;
    public int shotBallCount;
    public int isShotCount;
    public int removeBallCount;
    public List<GameObject> ballList = new();
    public GameObject? makeBall;
    public Vector3 makeBallPos;
    public GameObject? firstBall;
    public List<GameObject> addBallList = new();
    public int speedUpTime;
    public int combo;
    public int score;
    public int adballNum;
    public bool isPowerUp, isAdd30, isHideItem;
    public bool isClear, gameEnd, isPause, isShop, isReview;
    public bool isAddBallReward;
    public float continueTimer;
    public int continueTime;

    // ---- building ----
    public int gridX = 11;
    public int gridY = 14;
    public float startX = -325;
    public float startY = 310;
    public const float cellSize = 65;
    public const float bottomLine = -496;
    public const int dangerRow = 12;
    public int startLine;
    public GameObject? makeBrick;
    public BRICK? _makeBrick;
    public int makeType;
    public int maekHp;
    public int bgNum = 1;
    public List<BRICK> brickArr = new();

    public override Transform? gamePanelTransform => gamePanel?.transform;

    // ---- messages and delayed calls ----
    protected override void DefineMessages(MessageTable t)
    {
        t.On<FieldController>("gameInit", m => m.gameInit());
        t.On<FieldController>("showSpeedUp", m => m.showSpeedUp());
        t.On<FieldController>("resetShot", m => m.resetShot());
        t.On<FieldController>("moveBricks", m => m.moveBricks());
        t.On<FieldController>("pause", m => m.pause());
        t.On<FieldController>("resume", m => m.resume());
        t.On<FieldController>("home", m => m.home());
        t.On<FieldController>("closeShop", m => m.closeShop());
        t.On<FieldController>("showAdComplete", m => m.showAdComplete());
        t.On<FieldController>("rewardAdLoaded", m => m.rewardAdLoaded());
        t.On<FieldController>("showContinuePanel", m => m.showContinuePanel());
        t.On<FieldController>("closeReview", m => m.closeReview());
    }

    // ---- what each mode decides for itself ----

    /// <summary>Makes this controller the active mode in Vars and clears the others.</summary>
    protected abstract void setActiveMode();
    /// <summary>Asks for the level; the loader answers with "gameInit".</summary>
    public abstract void loadStage();
    public abstract void gameOver();
    public abstract void stageClear();
    public abstract void home();

    /// <summary>Cells that count towards clearing the field.</summary>
    public virtual bool isCounted(int type) => !(type >= 11 && type <= 16) && type != 25;

    /// <summary>Is the stored cell value of the level an occupied cell, and what does it hold.</summary>
    protected virtual bool decodeCell(int v, out int type, out int hp)
    {
        type = v / 1000; hp = v % 1000;
        return v > 0;
    }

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

    /// <summary>Field units under a screen pixel: 720 wide, at least 1280 tall, centred.</summary>
    public Vector2 screenToField(Vector2 pos)
    {
        int w = Screen.width, h = Screen.height;
        float a = Vars.screenWid > 1 || Vars.screenWid <= 0 ? 1280f : 1280f / Vars.screenWid;
        return new Vector2((pos.X - w / 2) * (720f / w), (pos.Y - h / 2) * (a / h));
    }

    private bool inAimBand()
    {
        var y = point.transform.localPosition.Y;
        return y > ballPos.transform.localPosition.Y && y < 370;
    }

    public virtual void touchMove(Vector2 pos)
    {
        var p = screenToField(pos);
        px = p.X; py = p.Y;
        point.transform.localPosition = new Vector3(px, py, 0);
        if (isShot) return;
        if (!inAimBand()) return;
        var bp = ballPos.transform.localPosition;
        shotAngle = Math.Clamp(MathF.Atan2(py - bp.Y, px - bp.X) * 57.29578f, 7f, 173f);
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
        btnShow(callBallBtn);
        btnShow(undoBtn);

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

        // Launch times are kept on a fixed schedule so frame rounding does not stretch the volley.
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
            ballCountTxt.text = "x" + (curBallCount - i - 1);
            isShotCount += 1;
            due += Vars.timeStep;
            yield return new WaitForSeconds((float)Math.Max(0, due - clock.time));
        }

        var bp = ballPos.transform.localPosition;
        ballPos.transform.localPosition = new Vector3(bp.X, 2000, 0);
        stopSnap(shooter);
        speedUpTime = 0;
        Invoke("showSpeedUp", 3f * Time.timeScale);
        makeBall = null;
        c = null;
        // Every launched ball may already be home (a hole next to the launcher): end the turn now.
        if (isShotCount == removeBallCount) scheduleTurnEnd();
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
            Invoke("showSpeedUp", 4f * Time.timeScale);
        }
        else Time.timeScale = Vars.secondSpeedUTimeScale;
    }

    // ---- landing and recall ----

    public override void removeBall(GameObject ballObj)
    {
        removeBallCount += 1;
        ballList.Remove(ballObj);
        var pos = ballObj.transform.localPosition;
        if (firstBall == null)
        {
            var lp = resetBallCount.transform.localPosition;
            resetBallCount.gameObject.SetActive(true);
            resetBallCount.transform.localPosition = new Vector3(pos.X, lp.Y, lp.Z);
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
        if (isShotCount == removeBallCount && c == null) scheduleTurnEnd();
    }

    private void scheduleTurnEnd()
    {
        CancelInvoke();
        Invoke("resetShot", 0.3f * Time.timeScale);
    }

    /// <summary>Where balls without a landing place go home: the launcher's column on the bottom line.</summary>
    protected Vector3 homePosition()
        => firstBall != null ? firstBall.transform.localPosition : new Vector3(ballPos.transform.localPosition.X, bottomLine, 0);

    public virtual void callBall()
    {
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

    // ---- the turn end ----

    public virtual void resetShot()
    {
        Time.timeScale = Vars.startTimeScale;
        if (isHideItem) isHideItem = false;
        else
        {
            item_powerUp?.SetActive(true);
            item_hpDown?.SetActive(true);
            item_addBall?.SetActive(true);
            addBallRewardBtn?.SetActive(false);
        }
        if (!isClear)
        {
            btnShow(item_powerUp);
            btnShow(item_hpDown);
            btnShow(item_addBall);
            btnShow(addBallRewardBtn);
        }
        btnHide(callBallBtn);
        btnHide(undoBtn);
        if (isPowerUp)
        {
            isPowerUp = false;
            Vars.power = 1;
            setButtonAlpha(item_powerUp, 1);
            setBallPosColor(themeBallColor());
        }
        if (isAdd30)
        {
            isAdd30 = false;
            curBallCount -= 30;
            setButtonAlpha(item_addBall, 1);
        }
        Vars.power = 1;
        CancelInvoke();
        resetBallCount.gameObject.SetActive(false);

        var landX = firstBall != null ? firstBall.transform.localPosition.X : makeBallPos.X;
        ballPos.transform.localPosition = new Vector3(landX, bottomLine, 0);

        if (shooter == tovik) { shooter = tovik2; receiver = tovik; }
        else { shooter = tovik; receiver = tovik2; }
        swapDepth();

        ballCountTxt.text = "x" + curBallCount;
        firstBall?.SendMessage("remove");

        if (isClear) stageClear();
        else updateField();

        if (!isClear)
        {
            foreach (var pickup in addBallList)
            {
                if (pickup.destroyed) continue;
                playSound("snd_shotSet", 0.2f);
                pickup.SendMessage("getMove", ballPos.transform.localPosition);
            }
        }
        Invoke("moveBricks", 0.5f * Time.timeScale);
    }

    /// <summary>Gates toggle, used items go, and bricks move down a row, bottom row first.</summary>
    protected virtual void updateField()
    {
        var grid = Vars.bricksArr;
        int cols = Math.Min(gridX, grid.GetLength(0)), rows = Math.Min(gridY, grid.GetLength(1));
        for (var col = 0; col < cols; col++)
        {
            for (var row = rows - 1; row >= 0; row--)
            {
                var b = grid[col, row];
                if (b == null) continue;
                if (b.type == 22 || b.type == 26) b.setOpen();
                if (b.isUsed)
                {
                    dropFromField(b);
                    removeItem(b);
                    grid[col, row] = null;
                    continue;
                }
                if (row + 1 < rows && grid[col, row + 1] == null && !isFixed(b.type))
                {
                    b.move();
                    grid[col, row + 1] = b;
                    grid[col, row] = null;
                    b.y += 1;
                    if (row + 1 == dangerRow) enteredDangerRow(b, col, row + 1);
                }
            }
        }
    }

    /// <summary>Anchored bricks, lock blocks and fixed gates never move.</summary>
    protected virtual bool isFixed(int type) => type == 24 || type == 25 || type == 26;

    protected virtual void enteredDangerRow(BRICK b, int col, int row)
    {
        if (b.type < 11 || b.type >= 20) gameOver();
        else
        {
            dropFromField(b);
            GameObject.Destroy(b.gameObject);
            Vars.bricksArr[col, row] = null;
        }
    }

    /// <summary>A cell leaving the field without breaking no longer counts towards clearing it.</summary>
    private void dropFromField(BRICK b) => brickArr.Remove(b);

    public virtual void moveBricks()
    {
        isShot = false;
        if (startLine > 0)
        {
            startLine -= 1;
            makeMoreBlock();
        }
        else checkColor();
    }

    // ---- overlays ----

    public virtual void pause()
    {
        var ads = AdMobManager.Instance;
        if ((ads != null && ads.isShowReward) || gameEnd || isShop) return;
        ads?.bannerShow_2();
        Vars.pause = true;
        isPause = true;
        pausePanel?.SetActive(true);
    }

    public virtual void resume()
    {
        AdMobManager.Instance?.bannerShow_1();
        Vars.pause = false;
        isPause = false;
        pausePanel?.SetActive(false);
    }

    // Buttons: the press sound first, the action a moment later.
    public virtual void pauseGame() { playSound("snd_btn", 1); Invoke("pause", 0.1f * Time.timeScale); }
    public virtual void resumeGame() { playSound("snd_btn", 1); Invoke("resume", 0.1f * Time.timeScale); }
    public virtual void goHome() { playSound("snd_btn", 1); Invoke("home", 0.1f * Time.timeScale); }

    /// <summary>The star gauge follows the score (stage mode).</summary>
    protected virtual void starGetScore(int value) { }
    protected virtual void starSet() { }

    /// <summary>The undo snapshot: the volley's balls and every cell's value, open gates as their open kind.</summary>
    public virtual void makeUndoData()
    {
        UNDO_DATA.ballCount = shotBallCount;
        UNDO_DATA.undoBrick = snapshotGrid(1000);
    }

    public const float btnInY = -576;
    public const float btnOutY = -876;

    public virtual void btnShow(GameObject? btn) => slideButton(btn, btnOutY, btnInY);
    public virtual void btnHide(GameObject? btn) => slideButton(btn, btnInY, btnOutY);

    private static void slideButton(GameObject? btn, float fromY, float toY)
    {
        if (btn == null) return;
        var p = btn.transform.localPosition;
        Tween.Stop(btn);
        Tween.MoveLocal(btn, new Vector3(p.X, fromY, p.Z), new Vector3(p.X, toY, p.Z), 0.3f);
    }

    /// <summary>Item buttons: the stock in green, or the coin price in white when there is none.</summary>
    public virtual void setItem()
    {
        setItemButton(item_hpDown, Vars.hpDown, "100");
        setItemButton(item_addBall, Vars.addBall, "100");
        setItemButton(item_powerUp, Vars.powerUp, "100");
        setItemButton(undoBtn, Vars.undo, "200");
    }

    private static void setItemButton(GameObject? btn, int stock, string price)
    {
        if (btn == null) return;
        var coin = btn.transform.Find("coinImg");
        var count = btn.transform.Find("itemCountTxt")?.gameObject.GetComponent<Label>();
        if (stock < 1)
        {
            coin?.gameObject.SetActive(true);
            if (count != null)
            {
                count.text = price;
                count.color = Color.white;
                count.transform.localPosition = new Vector3(15, -40, 0);
            }
        }
        else
        {
            coin?.gameObject.SetActive(false);
            if (count != null)
            {
                count.text = "x" + stock;
                count.color = Color.FromBytes(120, 230, 90);
                count.transform.localPosition = new Vector3(0, -40, 0);
            }
        }
    }

    protected static void setButtonAlpha(GameObject? btn, float a)
    {
        var s = btn?.GetComponent<Sprite>();
        if (s != null) s.alpha = a;
    }

    protected void setBallPosColor(Color col)
    {
        var s = ballPos.GetComponent<Sprite>();
        if (s != null) s.color = col;
    }

    // ---- sound ----

    protected static void playSound(string name, float volume)
    {
        var am = AudioManager.Instance;
        var src = Vars.soundSource;
        if (am != null && src != null) am.Play(src.getSnd(name), volume);
    }
}
