using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>Records what the game asks of the game-services platform; at a save it notes the star record of that moment.</summary>
internal sealed class RecordingGameServices : IGameServices
{
    public readonly List<string> calls = new();
    public readonly List<string> starAtSave = new();

    public void Init() => calls.Add("Init");
    public void sendStar(int starCount) => calls.Add($"sendStar {starCount}");

    public void gameSave()
    {
        calls.Add("gameSave");
        starAtSave.Add(PlayerPrefs.GetString("star"));
    }
}

/// <summary>A mode controller with nothing but a field panel.</summary>
internal sealed class PanelController : ModeController
{
    public Transform? panel;
    public override Transform? gamePanelTransform => panel;
    public override void removeBrick(BRICK obj) { }
    public override void removeBall(GameObject ballObj) { }
    public override void inHole(GameObject ballObj) { }
    public override void addBall(BRICK obj) { }
    public override void ballAdd() { }
    public override void Lazer_V(int y) { }
    public override void Lazer_H(int x) { }
    public override void bomb(int x, int y) { }
    public override void removeItem(BRICK obj) { }

    /// <summary>A controller object with its own panel, made the stand-in active mode.</summary>
    public static PanelController Make(string name)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<PanelController>();
        c.panel = new GameObject(name + "Panel", go.transform).transform;
        Vars.standInController = c;
        return c;
    }
}

/// <summary>Counts "pause" messages.</summary>
internal sealed class PauseProbe : Behaviour
{
    public int pauses;
    protected override void DefineMessages(MessageTable t) => t.On<PauseProbe>("pause", p => p.pauses++);
}
