using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Where a part tied to the screen's top edge stands on the design's 9:16 screen.</summary>
public sealed class EdgeHome : Component
{
    public float y;
}
