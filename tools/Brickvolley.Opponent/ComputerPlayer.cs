using System.Globalization;
using Brickvolley.Engine;
using Brickvolley.Game;
using Brickvolley.Levels;

namespace Brickvolley.Opponent;

/// <summary>
/// Plays the Battle screen of its process as a player would: when it may aim it waits a human moment, picks
/// the reference bot's angle (trial volleys on copies of its field), adds a little noise and fires through the
/// pointer. After a result it agrees to a rematch (or asks for one while it has rematches left) and leaves
/// when the opponent is gone. It reports what happens as one JSON line per event.
/// </summary>
public sealed class ComputerPlayer
{
    public const int Trials = 8;
    /// <summary>Seconds between aiming becoming possible and the release.</summary>
    public float minThink = 1.5f, maxThink = 3.5f;
    /// <summary>Seconds before the first volley of a game (a player looks at the new level first); none: as any other.</summary>
    public (float min, float max)? firstThink;
    /// <summary>Degrees of aiming noise either way.</summary>
    public float noise = 2.5f;
    /// <summary>Rematches this player asks for itself; it always agrees to the opponent's.</summary>
    public int rematches;
    /// <summary>Seconds on the result panel before it leaves when nobody asks for a rematch.</summary>
    public float leaveAfter = 60f;

    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly Action<string> _report;
    private float _waited;
    private float _think;
    private float _onResult;
    private bool _reportedConnect, _reportedResult, _asked, _reportedPeer;
    private int _reportedLevel, _reportedMine = -1, _reportedTheirs = -1, _games, _gameSeen;

    /// <summary>Set once the player has left the room and the title is shown: the process may end.</summary>
    public bool done { get; private set; }

    public ComputerPlayer(HeadlessHost host, int seed, Action<string> report)
    {
        _host = host;
        // The aim's own chance, apart from the game's random source, so the game's draws stay as they are.
        _rng = new Random(seed);
        _report = report;
        _think = NextThink();
    }

    private float NextThink() => minThink + (float)_rng.NextDouble() * (maxThink - minThink);

    /// <summary>After every frame of the real game.</summary>
    public void Step(float realSeconds)
    {
        var mm = Vars.multiManager;
        if (mm == null)
        {
            if (_reportedConnect) done = true;
            return;
        }
        ReportProgress(mm);
        if (mm.matchFailed)
        {
            _report(Json("failed", ("why", mm.failTxt?.text ?? "")));
            mm.cancelSearch();
            return;
        }
        if (!mm.gameStarted) return;
        if (mm.gameEnd)
        {
            OnResult(mm, realSeconds);
            return;
        }
        if (_reportedResult || _gameSeen != _games + 1)
        {
            // A new game: its first volley waits for the first look.
            _gameSeen = _games + 1;
            _waited = 0;
            _think = firstThink is { } f ? f.min + (float)_rng.NextDouble() * (f.max - f.min) : NextThink();
        }
        _reportedResult = false;
        _asked = false;
        _onResult = 0;
        if (mm.isShot || mm.isPause)
        {
            _waited = 0;
            return;
        }
        _waited += realSeconds;
        if (_waited < _think) return;
        _waited = 0;
        _think = NextThink();
        Volley(mm);
    }

    /// <summary>Chooses and fires one volley.</summary>
    public void Volley(MultiManager mm)
    {
        mm.beginRehearsal();
        float angle;
        try { angle = Bot.ChooseAngle(_host, mm, Trials, _rng.NextDouble(), a => Fire(mm, a)).angle; }
        finally { mm.endRehearsal(); }
        angle += (float)((_rng.NextDouble() * 2 - 1) * noise);
        angle = FieldDriver.Clamp(angle);
        if (!Fire(mm, angle)) _report(Json("note", ("text", "the release did not fire")));
    }

    /// <summary>A release on the line from the launcher at the angle, halfway up the aiming band.</summary>
    public bool Fire(MultiManager mm, float angle)
    {
        var launch = mm.ballPos.transform.localPosition;
        var y = (launch.Y + MultiManager.aimTop) / 2f;
        var rad = angle * MathF.PI / 180f;
        var r = (y - launch.Y) / MathF.Max(0.01f, MathF.Sin(rad));
        var x = launch.X + r * MathF.Cos(rad);
        var p = FieldDriver.ToScreen(x, y);
        _host.Tap(p.X, p.Y);
        return mm.isShot;
    }

    private void OnResult(MultiManager mm, float realSeconds)
    {
        if (!_reportedResult)
        {
            _reportedResult = true;
            _games++;
            var note = mm.gameResultTxt != null && mm.gameResultTxt.gameObject.activeSelf ? mm.gameResultTxt.text : "";
            _report(Json("result", ("result", mm.winLoseTxt?.text ?? ""), ("note", note),
                ("mine", Num(mm.totlaRemoveBlockCount)), ("theirs", Num(mm.totlaYouRemoveBlockCount)), ("game", Num(_games))));
        }
        if (!mm.resultPanel!.activeSelf && !mm.connectPanel.activeSelf) return;
        _onResult += realSeconds;
        if (mm.peerGone)
        {
            if (_onResult > 1f) Leave(mm);
            return;
        }
        if (mm.connectPanel.activeSelf) return; // the rematch is being prepared
        var wanted = mm.isReplayReceive || (rematches > 0 && !_asked);
        if (wanted && !mm.isSendReceive && _onResult > 1.5f)
        {
            if (!mm.isReplayReceive) rematches--;
            _asked = true;
            mm.replay();
            _report(Json("rematch", ("asked", mm.isReplayReceive ? "second" : "first")));
        }
        else if (_onResult > leaveAfter) Leave(mm);
    }

    private void Leave(MultiManager mm)
    {
        _report(Json("leave"));
        mm.home();
    }

    private void ReportProgress(MultiManager mm)
    {
        if (mm.peerGone && !_reportedPeer)
        {
            _reportedPeer = true;
            var shown = mm.gameResultTxt != null && mm.gameResultTxt.gameObject.activeSelf ? mm.gameResultTxt.text : "";
            _report(Json("peer_left", ("shown", shown), ("game", Num(_reportedLevel))));
        }
        if (mm.roomConnected && !_reportedConnect)
        {
            _reportedConnect = true;
            _report(Json("connected"));
        }
        if (mm.gameStarted && !mm.gameEnd && mm.totlaRemoveBlockCount == 0 && _reportedLevel != _games + 1)
        {
            _reportedLevel = _games + 1;
            _report(Json("level", ("level", Num(mm.levelNumber)), ("total", Num(mm.totlaBlockCount)), ("game", Num(_games + 1))));
            _reportedMine = -1;
            _reportedTheirs = -1;
        }
        if (mm.gameStarted && (mm.totlaRemoveBlockCount != _reportedMine || mm.totlaYouRemoveBlockCount != _reportedTheirs))
        {
            _reportedMine = mm.totlaRemoveBlockCount;
            _reportedTheirs = mm.totlaYouRemoveBlockCount;
            _report(Json("counts", ("mine", Num(_reportedMine)), ("theirs", Num(_reportedTheirs))));
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One flat JSON object; numbers stay numbers, everything else is a string.</summary>
    public static string Json(string ev, params (string key, string value)[] fields)
    {
        var parts = new List<string> { "\"event\":" + System.Text.Json.JsonSerializer.Serialize(ev) };
        foreach (var (k, v) in fields)
        {
            var isNum = v.Length > 0 && v.All(char.IsAsciiDigit);
            parts.Add(System.Text.Json.JsonSerializer.Serialize(k) + ":" + (isNum ? v : System.Text.Json.JsonSerializer.Serialize(v)));
        }
        return "{" + string.Join(",", parts) + "}";
    }
}
