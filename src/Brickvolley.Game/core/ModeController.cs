using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// What bricks, balls and pickups call on the active mode (Stage, One-shot, Classic, Battle).
/// The four controllers answer the same operation names.
/// </summary>
public abstract class ModeController : Behaviour
{
    public abstract void removeBrick(BRICK obj);
    public abstract void removeBall(GameObject ballObj);
    public abstract void inHole(GameObject ballObj);
    public abstract void addBall(BRICK obj);
    public abstract void ballAdd();
    public abstract void Lazer_V(int y);
    public abstract void Lazer_H(int x);
    public abstract void bomb(int x, int y);
    public abstract void removeItem(BRICK obj);

    /// <summary>The mode's field panel (`gamePanel`); balls in flight are its children. None until the screen has one.</summary>
    public virtual Transform? gamePanelTransform => null;
}
