using System.Collections;
using System.Globalization;
using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Controller of the Battle screen ("MULTI"): two players on the same level, matched through the room
/// service, exchanging player cards, removal counts, the game end and the rematch. This file is the room
/// and message side; the game rules are in the other part.
/// </summary>
public partial class MultiManager : FieldController, IRoomListener
{
    // ---- protocol fields ----
    public string userName = "";
    public string AvatarURL = "";
    public int myNum;
    public int youNum;
    public bool isSendReceive;
    public bool isReplayReceive;
    public bool gameStarted;
    public int totlaRemoveBlockCount, totlaYouRemoveBlockCount, totlaBlockCount;

    // ---- scene objects (set by the screen builder) ----
    public GameObject connectPanel = null!;
    public GameObject? loading;
    public GameObject info_me1 = null!, info_me2 = null!, info_me3 = null!;
    public GameObject info_you1 = null!, info_you2 = null!, info_you3 = null!;
    public Sprite? titleImg;
    public List<Sprite> localImgs = new();
    public GameObject? replayBtn;
    public GameObject? replayImg;

    // ---- matching panel: what the player sees while waiting ----
    /// <summary>"Searching for an opponent…" and what follows it.</summary>
    public Label? searchTxt;
    /// <summary>Time spent matching, m:ss.</summary>
    public Label? searchTimeTxt;
    public GameObject? cancelBtn;
    /// <summary>Offered after <see cref="ComputerOfferAfter"/> seconds without an opponent.</summary>
    public GameObject? computerBtn;
    /// <summary>A failure the player must read, with the way back to the title.</summary>
    public GameObject? failPanel;
    public Label? failTxt;

    /// <summary>Seconds of matching before a computer opponent is offered.</summary>
    public const float ComputerOfferAfter = 15f;
    /// <summary>Seconds to wait for the opponent's card once the room is up.</summary>
    public const float CardTimeout = 20f;
    /// <summary>Seconds for a computer opponent to join once it was called.</summary>
    public const float ComputerJoinTimeout = 30f;

    /// <summary>The room is set up with an opponent.</summary>
    public bool roomConnected;
    /// <summary>The opponent has gone; no rematch is possible any more.</summary>
    public bool peerGone;
    /// <summary>Seconds since matching started (real time).</summary>
    public float searchTime;
    /// <summary>Seconds since this game's card exchange started, while no card has come.</summary>
    public float exchangeTime;
    /// <summary>A computer opponent was asked for and has not joined yet.</summary>
    public bool computerCalled;
    private float _computerTime;
    /// <summary>The matching gave up: the room failed, the opponent's card was unreadable or never came.</summary>
    public bool matchFailed;

    /// <summary>A computer opponent joins the waiting player's room with this instead of a quick match.</summary>
    public ComputerTicket? joinTicket;

    /// <summary>
    /// A computer player is trying volleys on copies of its field: nothing is sent, no message is taken, the
    /// clock and the recall price stand still. <see cref="endRehearsal"/> puts the game's counts back.
    /// </summary>
    public bool rehearsal { get; private set; }
    private (int removed, float time, int free, bool clear) _beforeRehearsal;

    public void beginRehearsal()
    {
        _beforeRehearsal = (totlaRemoveBlockCount, gameTime, callBallFree, isClear);
        rehearsal = true;
    }

    public void endRehearsal()
    {
        rehearsal = false;
        (totlaRemoveBlockCount, gameTime, callBallFree, isClear) = _beforeRehearsal;
        setCount(info_me2, totlaRemoveBlockCount);
    }

    /// <summary>The level of the game being loaded or played (2..48); 0 before the first.</summary>
    public int levelNumber;

    private IRoomService? _rooms;
    private int _avatarLoads;

    /// <summary>The room service of the platform.</summary>
    public IRoomService rooms => _rooms ??= NativeManager.Instance?.rooms ?? new OfflineRoomService();

    protected override void DefineMessages(MessageTable t)
    {
        base.DefineMessages(t);
        t.On<MultiManager>(nameof(sendMyInfo), m => m.sendMyInfo());
        t.On<MultiManager>(nameof(loadMap), m => m.loadMap());
        t.On<MultiManager>(nameof(showResultPanel), m => m.showResultPanel());
    }

    // ---- A. screen start ----

    public override void Start()
    {
        initPool();
        connectPanel.SetActive(true);
        resultPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        danger?.SetActive(false);
        failPanel?.SetActive(false);
        computerBtn?.SetActive(false);
        userName = rooms.LocalPlayerName ?? "";
        AvatarURL = rooms.LocalPlayerAvatarUrl ?? "";
        setMyInfo();
        guide?.setColor();
        setLocal();
    }

    public void setMyInfo()
    {
        info_you1.SetActive(false);
        info_you2.SetActive(false);
        var shown = BattleProtocol.ShortName(userName);
        foreach (var card in myCards) setCardName(card, shown);
        if (AvatarURL.Length >= BattleProtocol.MinSentAvatar) StartCoroutine(loadMyIcon(AvatarURL));
        var flag = NativeManager.countryCode.ToLowerInvariant() + "-hd";
        foreach (var card in myCards) setCardCountry(card, flag);
        findMatch();
    }

    public void findMatch()
    {
        searchTime = 0;
        setSearchText("Searching for an opponent…");
        if (joinTicket != null) rooms.JoinByTicket(joinTicket, this);
        else rooms.CreateQuickGame(1, 1, 0, this);
    }

    private GameObject[] myCards => new[] { info_me1, info_me2, info_me3 };
    private GameObject[] youCards => new[] { info_you1, info_you2, info_you3 };

    private static void setCardName(GameObject card, string text)
    {
        var l = card.transform.Find("name")?.gameObject.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    private static void setCardCountry(GameObject card, string sprite)
    {
        var s = card.transform.Find("country")?.gameObject.GetComponent<Sprite>();
        if (s != null) s.spriteName = sprite;
    }

    public IEnumerator loadMyIcon(string url) => loadIcon(url, myCards, "me");
    public IEnumerator loadYouIcon(string url) => loadIcon(url, youCards, "you");

    private IEnumerator loadIcon(string url, GameObject[] cards, string side)
    {
        var req = World.Current.http.Get(url);
        while (!req.isDone) yield return null;
        // A failed fetch leaves the card's own silhouette; there is no retry.
        if (req.error != null || req.bytes == null)
        {
            Log.Warn($"avatar of {side} not loaded: {req.error}");
            yield break;
        }
        var name = "avatar/" + side + "/" + (++_avatarLoads).ToString(CultureInfo.InvariantCulture);
        if (!World.Current.pictures.Put(name, req.bytes))
        {
            Log.Warn($"avatar of {side} is not a picture this game shows ({req.bytes.Length} bytes)");
            yield break;
        }
        foreach (var card in cards)
        {
            var t = card.GetComponent<TextureView>();
            if (t == null) continue;
            t.textureName = name;
            t.enabled = true;
        }
    }

    // ---- G. Korean and Japanese artwork ----

    public void setLocal()
    {
        titleImg?.gameObject.SetActive(false);
        var code = NativeManager.countryCode.ToLowerInvariant();
        string suffix;
        if (code.Contains("kr", StringComparison.Ordinal)) suffix = "kr";
        else if (code.Contains("jp", StringComparison.Ordinal)) suffix = "jp";
        else return;
        if (titleImg != null)
        {
            titleImg.spriteName += "_" + code;
            titleImg.MakePixelPerfect();
            titleImg.gameObject.SetActive(true);
        }
        for (var i = 0; i < localImgs.Count; i++)
        {
            localImgs[i].spriteName += "_" + code;
            localImgs[i].MakePixelPerfect();
            if (i <= 2) localImgs[i].transform.localScale = new System.Numerics.Vector3(1.2f, 1.2f, 1);
        }
        Log.Info(suffix == "kr" ? "SET KR" : "SET JP");
    }

    // ---- room events ----

    public void OnRoomSetupProgress(float percent) { }

    public void OnRoomConnected(bool success)
    {
        if (!success)
        {
            Log.Warn("battle room: could not connect");
            failMatch("Could not reach the battle server.");
            return;
        }
        roomConnected = true;
        computerCalled = false;
        computerBtn?.SetActive(false);
        exchangeTime = 0;
        setSearchText("Opponent found");
        sendMyInfo();
    }

    public void OnLeftRoom() => Log.Info("battle room: left the room");

    public void OnParticipantLeft(RoomParticipant participant) => Log.Info("battle room: participant left: " + participant.DisplayName);

    public void OnPeersConnected(string[] participantIds)
    {
        Log.Info("battle room: peers connected");
        for (var i = 0; i < participantIds.Length; i++) Log.Info("Peers " + i + " : " + participantIds[i]);
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
        Log.Info("battle room: peers disconnected");
        for (var i = 0; i < participantIds.Length; i++) Log.Info("Peers " + i + " : " + participantIds[i]);
        peersDisconnected();
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
        if (data.Length > BattleProtocol.MaxMessageBytes)
        {
            Log.Warn($"battle message of {data.Length} bytes dropped");
            return;
        }
        var m = BattleProtocol.Read(data);
        Log.Info("=======================  " + BattleProtocol.Shorten(m.text));
        switch (m.kind)
        {
            case BattleKind.User: setYouInfo(m.payload); break;
            case BattleKind.Remove: reveiceRemoveBlock(m.payload); break;
            case BattleKind.End: receiveGameEnd(m.payload); break;
            case BattleKind.Replay: receiveReplay(); break;
        }
    }

    // ---- B. this player's card ----

    public void sendMyInfo()
    {
        if (myNum == 0) myNum = Rand.Range(BattleProtocol.MinShare, BattleProtocol.MaxShare + 1);
        var text = BattleProtocol.Card(userName, NativeManager.countryCode, myNum, AvatarURL);
        if (youNum == 0) Invoke(nameof(sendMyInfo), 1f);
        SendData(text);
        if (youNum != 0) loadStage();
    }

    // ---- C. the opponent's card ----

    public void setYouInfo(string youInfo)
    {
        if (youNum != 0) return;
        if (!BattleProtocol.TryReadCard(youInfo, out var card, out var problem))
        {
            // The level is the sum of both shares: without the opponent's there is no level both can agree on.
            Log.Warn("battle: opponent's card refused: " + problem);
            rejectOpponent("The opponent's game sent a card this game cannot read.");
            return;
        }
        if (problem.Length > 0) Log.Warn("battle: opponent's card: " + problem);
        info_you1.SetActive(true);
        info_you2.SetActive(true);
        loading?.SetActive(false);
        var shown = BattleProtocol.ShortName(card.name);
        foreach (var c in youCards) setCardName(c, shown);
        foreach (var c in youCards) setCardCountry(c, card.country + "-hd");
        if (card.avatar.Length >= BattleProtocol.MinFetchedAvatar) StartCoroutine(loadYouIcon(card.avatar));
        youNum = card.share;
        setSearchText("Loading the level…");
        loadStage();
    }

    /// <summary>After 1.5 s the level both players share is asked for.</summary>
    public override void loadStage() => Invoke(nameof(loadMap), 1.5f);

    public void loadMap()
    {
        // Without this side's share the opponent cannot know the level yet; the card still to come loads it.
        if (myNum == 0 || youNum == 0)
        {
            Log.Warn($"battle: level not loaded, shares {myNum} and {youNum}");
            return;
        }
        var level = BattleProtocol.LevelOf(myNum, youNum);
        levelNumber = level;
        var loader = Levels.Instance;
        if (loader == null) return;
        Log.Info("battle level " + level.ToString(CultureInfo.InvariantCulture));
        loader.Load(level);
        if (loader.error != null) failMatch("The battle level could not be loaded.");
    }

    // ---- sending ----

    public void SendData(string text)
    {
        if (rehearsal) return;
        rooms.SendMessageToAll(true, Encoding.UTF8.GetBytes(text));
    }
    public void sendMessage(string text) => SendData(text);

    // ---- D. handlers ----

    public void reveiceRemoveBlock(string str)
    {
        // Counts are replaced, never added: a count that cannot be read is dropped and the next one corrects it.
        var max = gameStarted && totlaBlockCount > 0 && !gameEnd ? totlaBlockCount : BattleProtocol.MaxCount;
        if (!BattleProtocol.TryReadCount(str, max, out var n, out var problem))
        {
            Log.Warn("battle: " + problem + "; dropped");
            return;
        }
        totlaYouRemoveBlockCount = n;
        setCount(info_you2, totlaYouRemoveBlockCount);
    }

    private void setCount(GameObject card, int n)
    {
        var l = card.transform.Find("count")?.gameObject.GetComponent<Label>();
        if (l != null) l.text = n.ToString(CultureInfo.InvariantCulture) + "/" + totlaBlockCount.ToString(CultureInfo.InvariantCulture);
    }

    // ---- E. the opponent's game end ----

    public void receiveGameEnd(string result)
    {
        if (gameEnd) return;
        Vars.pause = true;
        if (result.Contains("WIN", StringComparison.Ordinal)) gameOver();
        else if (result.Contains("LOSE", StringComparison.Ordinal)) stageClear();
        else Vars.pause = false;
    }

    // ---- F. rematch ----

    public void replay()
    {
        if (peerGone || !isTouchable(replayBtn)) return;
        playSound("snd_btn", 1);
        setTouchable(replayBtn, false, 0.5f);
        SendData(BattleProtocol.ReplayText);
        isSendReceive = true;
        if (isReplayReceive) nextGame();
    }

    public void receiveReplay()
    {
        // May come while this side still plays (the clocks are not in step); it waits for this side's press.
        replayImg?.SetActive(true);
        isReplayReceive = true;
        if (isSendReceive) nextGame();
    }

    private void nextGame()
    {
        foreach (var child in gamePanel.transform.children.ToArray()) GameObject.Destroy(child.gameObject);
        resultPanel?.SetActive(false);
        connectPanel.SetActive(true);
        loading?.SetActive(true);
        info_you1.SetActive(false);
        info_you2.SetActive(false);
        exchangeTime = 0;
        setSearchText("Rematch: drawing a new level…");
        Invoke(nameof(sendMyInfo), 1f);
    }

    // ---- H. the opponent is gone ----

    public void peersDisconnected()
    {
        peerGone = true;
        Vars.pause = true;
        setTouchable(replayBtn, false, 0.5f);
        // No level may be built for a battle that has lost its opponent.
        CancelInvoke(nameof(loadMap));
        CancelInvoke(nameof(sendMyInfo));
        if (gameResultTxt != null)
        {
            gameResultTxt.text = "PEER LEFT";
            gameResultTxt.gameObject.SetActive(true);
        }
        if (matchFailed) return;
        if (!gameEnd)
        {
            connectPanel.SetActive(false);
            stageClear();
        }
    }

    public void peerLeft() => peersDisconnected();

    // ---- I. leaving ----

    public override void home()
    {
        rooms.LeaveRoom();
        AdMobManager.Instance?.ShowInterstitialAd();
        World.Current.LoadScreen("TITLE");
    }

    // ---- the matching panel ----

    /// <summary>Cancel while matching: back to the title.</summary>
    public void cancelSearch()
    {
        playSound("snd_btn", 1);
        rooms.LeaveRoom();
        World.Current.LoadScreen("TITLE");
    }

    /// <summary>Asks for a computer opponent that joins this room like any other player.</summary>
    public void playComputer()
    {
        if (roomConnected || computerCalled || matchFailed) return;
        playSound("snd_btn", 1);
        computerCalled = true;
        _computerTime = 0;
        computerBtn?.SetActive(false);
        setSearchText("Calling the computer…");
        rooms.RequestComputerOpponent(ticket =>
        {
            if (roomConnected || matchFailed) return;
            var launcher = NativeManager.Instance?.computerOpponent;
            if (ticket == null || launcher == null || !launcher.Launch(ticket))
            {
                Log.Warn("battle: no computer opponent: " + (ticket == null ? "no ticket" : "it could not be started"));
                computerCalled = false;
                setSearchText("The computer is not available. Searching for an opponent…");
                computerBtn?.SetActive(true);
            }
        });
    }

    /// <summary>Matching gives up: the room is left and the player reads why, with the way back.</summary>
    public void failMatch(string why)
    {
        if (matchFailed) return;
        matchFailed = true;
        CancelInvoke(nameof(sendMyInfo));
        CancelInvoke(nameof(loadMap));
        rooms.LeaveRoom();
        computerBtn?.SetActive(false);
        cancelBtn?.SetActive(false);
        loading?.SetActive(false);
        if (failTxt != null) failTxt.text = why;
        failPanel?.SetActive(true);
    }

    private void rejectOpponent(string why) => failMatch(why);

    private void setSearchText(string text)
    {
        if (searchTxt != null) searchTxt.text = text;
    }

    /// <summary>The matching panel's clock, the computer offer and the time-outs.</summary>
    private void updateMatching()
    {
        if (matchFailed || !connectPanel.activeSelf) return;
        var dt = Time.unscaledDeltaTime;
        if (!roomConnected)
        {
            searchTime += dt;
            if (searchTimeTxt != null)
            {
                var s = (int)searchTime;
                searchTimeTxt.text = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
            }
            if (searchTime >= ComputerOfferAfter && !computerCalled && computerBtn != null && !computerBtn.activeSelf)
                computerBtn.SetActive(true);
            if (computerCalled)
            {
                _computerTime += dt;
                if (_computerTime >= ComputerJoinTimeout)
                {
                    Log.Warn("battle: the computer opponent did not join");
                    computerCalled = false;
                    setSearchText("The computer did not answer. Searching for an opponent…");
                    computerBtn?.SetActive(true);
                }
            }
        }
        else if (youNum == 0 && !peerGone)
        {
            exchangeTime += dt;
            if (exchangeTime >= CardTimeout) failMatch("The opponent did not answer.");
        }
        if (searchTimeTxt != null) searchTimeTxt.gameObject.SetActive(!roomConnected);
    }

    // ---- buttons ----

    private static bool isTouchable(GameObject? btn)
    {
        var t = btn?.GetComponent<TouchArea>();
        return t == null || t.enabled;
    }

    protected static void setTouchable(GameObject? btn, bool on, float alpha)
    {
        if (btn == null) return;
        var t = btn.GetComponent<TouchArea>();
        if (t != null) t.enabled = on;
        setButtonAlpha(btn, alpha);
    }
}
