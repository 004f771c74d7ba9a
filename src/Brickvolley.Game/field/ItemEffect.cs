using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Removes its object 1 s (game time) after creation.</summary>
public class ItemEffect : Behaviour
{
    public override void Awake() { GameObject.Destroy(gameObject, 1f); }
}
