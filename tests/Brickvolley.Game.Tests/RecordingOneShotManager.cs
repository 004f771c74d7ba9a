/*
 * Notes mapNum after each base loadStage, so tests can see which maps were loaded.
 */
namespace Brickvolley.Game.Tests;

public sealed class RecordingOneShotManager : OneShotManager
{
    public readonly List<int> loaded = new();
    public int resultPanels;

    public override void loadStage()
    {
        base.loadStage();
        loaded.Add(mapNum);
    }
}
