using System.Numerics;

namespace Brickvolley.Game;

/// <summary>
/// The field's grid, its bottom line, and every size of its colliders and drawing layers, in field-panel units
/// (a cell is 65 square).
/// The numbers are chosen so that the contact classification and the colliders agree:
/// the brick's trigger area is exactly its drawn body, so the ±30 face bands of the classification
/// (TRIGGER_VARS.gap) lie inside it; the ball's circle is its drawn disc; the side walls begin at the
/// field's edge (x = ±360), where the ball's own side bound also sits; the top wall begins one ball
/// diameter above the top row, so a ball can never touch the ceiling and a row-0 brick at once — a
/// brick contact switches the ball's collider off and on, and a ceiling touched again that way would
/// turn the ball back up into the wall, where nothing ever reports it again.
/// </summary>
public static class FieldGeometry
{
    public const float Cell = 65f;
    /// <summary>Centre of the top-left cell (column 0, row 0); columns run right, rows run down.</summary>
    public const float FirstCellX = -325f, FirstCellY = 310f;
    /// <summary>The line balls land on and the launcher and the mascots stand on.</summary>
    public const float BottomLine = -496f;

    /// <summary>The centre of a grid cell in the field panel.</summary>
    public static Vector3 CellCentre(int col, int row) => new(FirstCellX + Cell * col, FirstCellY - Cell * row, 0);

    /// <summary>Drawn body and trigger area of every brick: a 62 × 62 square (or its right-triangle half).</summary>
    public const float BrickBody = 62f;
    public const float BallRadius = 12f;
    public const float BallSize = 2 * BallRadius;

    /// <summary>Inner edge of the side walls; the areas reach outwards from there.</summary>
    public const float SideWallInner = 360f;
    public const float SideWallThickness = 100f;
    /// <summary>Side walls span the whole field height and more, so no ball slips past their ends.</summary>
    public const float SideWallHeight = 1600f;

    /// <summary>Top edge of row 0 (its centre plus half a body).</summary>
    public const float TopRowEdge = FirstCellY + BrickBody / 2;
    /// <summary>Lower edge of the top wall area: a ball touching it has its bottom at or above the top row.</summary>
    public const float TopWallBottom = TopRowEdge + BallSize;
    public const float TopWallHeight = 400f;
    /// <summary>The top wall overlaps the side walls so a ball in the corner always meets one of them.</summary>
    public const float TopWallWidth = 2 * (SideWallInner + SideWallThickness);

    /// <summary>Default beam of the horizontal laser: the whole field width.</summary>
    public const float BeamWidth = 720f;
    public const float BeamThickness = 46f;
    public const float BombFlash = 65f;
    public const float HoleSize = 62f;
    public const float PickupSize = 30f;
    public const float BreakEffectSize = 90f;

    // Drawing layers: bodies, then overlays, then labels, beams, balls, pop-ups.
    public const int DepthBody = 10;
    public const int DepthOverlay = 11;
    public const int DepthLabel = 12;
    public const int DepthBeam = 13;
    // Balls pass under the mascots at the launcher.
    public const int DepthBall = 1;
    public const int DepthEffect = 21;
    public const int DepthPopup = 22;

    /// <summary>How far a triangle's hit points move from the cell centre towards its right angle.</summary>
    public const float TriangleLabelShift = 11f;
}
