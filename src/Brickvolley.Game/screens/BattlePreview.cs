using System.Globalization;
using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Developer screens "MULTI:search", "MULTI:play", "MULTI:result": the Battle screen against an in-process
/// rival that speaks the battle protocol, for looking at the layout without a server.
/// </summary>
public sealed class BattlePreview : Behaviour, IRoomListener
{
    public static readonly string[] Stages = { "search", "play", "result" };

    public string stage = "";
    public LoopbackRoomService rival = null!;
    private bool _connected;
    private float _t;
    private int _count;

    public static void Register(World world)
    {
        foreach (var s in Stages)
        {
            var name = s;
            world.screens["MULTI:" + name] = () =>
            {
                var rooms = new LoopbackRooms();
                var native = NativeManager.Instance;
                if (native != null) native.rooms = rooms.Join("Player");
                MultiScreen.Build(null);
                var go = new GameObject("BattlePreview");
                go.AddComponent(new BattlePreview { stage = name, rival = rooms.Join("Rival") });
            };
        }
    }

    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        rival.Poll();
        if (stage == "search") return;
        if (_t > 0.5f && !_connected)
        {
            _connected = true;
            rival.CreateQuickGame(1, 1, 0, this);
        }
        var mm = Vars.multiManager;
        if (mm == null || !mm.gameStarted) return;
        // The rival breaks a brick every second and a half; for the result it gives up after a few.
        if (_t > 1.5f && !mm.gameEnd)
        {
            _t = 0;
            _count++;
            Say("REMOVE$" + _count.ToString(CultureInfo.InvariantCulture));
            if (stage == "result" && _count == 3) Say("END$LOSE");
        }
    }

    private void Say(string text) => rival.SendMessageToAll(true, Encoding.UTF8.GetBytes(text));

    public void OnRoomSetupProgress(float percent) { }
    public void OnRoomConnected(bool success) { if (success) Say("USER$Rivalry^jp^7^"); }
    public void OnLeftRoom() { }
    public void OnParticipantLeft(RoomParticipant participant) { }
    public void OnPeersConnected(string[] participantIds) { }
    public void OnPeersDisconnected(string[] participantIds) { }
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data) { }
}
