using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Controller of the stage screen. (Skeleton: the turn loop comes with the playable stage.)</summary>
public partial class GameManager : ModeController
{
    public override void removeBrick(BRICK obj) { }
    public override void removeBall(GameObject ballObj) { }
    public override void inHole(GameObject ballObj) { }
    public override void addBall(BRICK obj) { }
    public override void ballAdd() { }
    public override void Lazer_V(int y) { }
    public override void Lazer_H(int x) { }
    public override void bomb(int x, int y) { }
    public override void removeItem(BRICK obj) { }
}
