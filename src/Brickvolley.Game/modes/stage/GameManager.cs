/*
 * Turns a "loadStage" message into a load of level Vars.selectStage through Levels, which sends
 * "gameInit" back once the level parses.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Controller of the stage screen ("GAME"): numbered levels, scored with stars.</summary>
public partial class GameManager : FieldController
{
    public StarObj? starObj;

    protected override void DefineMessages(MessageTable t)
    {
        base.DefineMessages(t);
        t.On<GameManager>(nameof(loadStage), m => m.loadStage());
    }

    protected override int frameRateTarget => 120;

    protected override string homeScreen => "STAGE";

    protected override void developerKeys()
    {
        if (Input.GetKeyDown(KeyCode.Alpha9)) showAdComplete();
    }

    public override void loadStage()
    {
        // Stored back, not just passed on, so later readers of selectStage also see 8 instead of
        // 0.
        if (Vars.selectStage == 0) Vars.selectStage = 8;
        // With no Levels instance nothing loads; a failed load sends no "gameInit".
        Levels.Instance?.Load(Vars.selectStage);
    }
}
