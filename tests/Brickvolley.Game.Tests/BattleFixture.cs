using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game.Tests;

/// <summary>
/// The Battle screen on a headless host, matched through an in-process room with a scripted opponent: the
/// test speaks the opponent's side of the protocol and reads what this side sent.
/// </summary>
public sealed class BattleFixture
{
    public readonly HeadlessHost host;
    public readonly MultiManager mm;
    public readonly LoopbackRooms rooms = new();
    public readonly LoopbackRoomService me;
    public readonly LoopbackRoomService opponent;
    public readonly RecordingRoomListener heard = new();

    /// <param name="rows">The level every share sum loads (levels 2..48), top row first.</param>
    public BattleFixture(int[][] rows, int show = -1, int startBall = 10, string name = "Player", string avatar = "",
        string country = "en", int myShare = 0, bool connect = true, HttpMessageHandler? http = null, Action? beforeScreen = null)
    {
        var content = new MemoryContent { fallback = FolderContent.Default() };
        var text = StageFixture.Level(rows, show < 0 ? rows.Length : show, startBall);
        for (var n = 2; n <= 48; n++) content.texts["map/" + n] = text;
        host = GameBoot.Headless(content: content, http: http);
        me = rooms.Join(name, avatar);
        opponent = rooms.Join("Rival");
        NativeManager.Instance!.rooms = me;
        beforeScreen?.Invoke();
        MultiManager? made = null;
        host.world.screens["MULTI"] = () => made = MultiScreen.Build(null);
        host.LoadScreen("MULTI");
        host.Frame();
        mm = made!;
        NativeManager.countryCode = country;
        if (myShare > 0) mm.myNum = myShare;
        if (connect) Connect();
    }

    /// <summary>The opponent joins the quick match; the room connects on both sides.</summary>
    public void Connect()
    {
        opponent.CreateQuickGame(1, 1, 0, heard);
        host.Frame();
        Drain();
    }

    public void Drain() => opponent.Poll();

    /// <summary>Texts this side has sent, in order.</summary>
    public List<string> Sent => rooms.sent.Where(s => s.sender == me.participantId).Select(s => s.text).ToList();

    public void Say(string text)
    {
        opponent.SendMessageToAll(true, Encoding.UTF8.GetBytes(text));
        host.Frame();
    }

    /// <summary>The opponent's card arrives and the field is built.</summary>
    public void StartGame(int opponentShare = 5, string opponentName = "Rival")
    {
        Say($"USER${opponentName}^jp^{opponentShare}^");
        Assert.True(host.RunUntil(() => mm.gameStarted && !mm.gameEnd && mm.brickArr.Count + mm.totlaBlockCount > 0, 5), "the field was not built");
    }

    public Label Count(GameObject card) => card.transform.Find("count")!.gameObject.GetComponent<Label>()!;
    public string Name(GameObject card) => card.transform.Find("name")!.gameObject.GetComponent<Label>()!.text;
    public string Flag(GameObject card) => card.transform.Find("country")!.gameObject.GetComponent<Sprite>()!.spriteName;

    /// <summary>Press, drag and release at a field point.</summary>
    public void Shoot(float fx, float fy)
    {
        int w = host.input.screenWidth, h = host.input.screenHeight;
        float a = Vars.screenWid > 1 || Vars.screenWid <= 0 ? 1280f : 1280f / Vars.screenWid;
        float x = fx * w / 720f + w / 2, y = fy * h / a + h / 2;
        host.PointerDown(x, y);
        host.Frame();
        host.PointerMove(x, y);
        host.Frame();
        host.PointerUp(x, y);
        host.Frame();
    }

    public void ShootUp() => Shoot(mm.ballPos.transform.localPosition.X, 0);

    public void RunTurn(float maxSeconds = 40)
    {
        Assert.True(mm.isShot, "the volley did not start");
        Assert.True(host.RunUntil(() => !mm.isShot || mm.gameEnd, maxSeconds), "the turn did not end");
        host.Frame();
    }
}
