/*
 * Takes bricks, used items and balls off the field and keeps the grid, brick list, score and ball
 * counts in step. Lasers and bombs look cells up in Vars.bricksArr and call remove(1) on each
 * brick found. removeBrick only raises isClear; resetShot or hpDown then acts on the cleared
 * stage.
 */
using System.Numerics;
using Brickvolley.Engine;

namespace Brickvolley.Game;

// Taking bricks off the field: breaks and scoring, items, holes, pickups, lasers and bombs.
public abstract partial class FieldController
{
    // ---- removal ----

    public override void removeBrick(BRICK obj)
    {
        var grid = Vars.bricksArr;
        // The cell is emptied only if it still holds this brick, so another brick standing there
        // is kept.
        if (obj.x >= 0 && obj.y >= 0 && obj.x < grid.GetLength(0) && obj.y < grid.GetLength(1) && grid[obj.x, obj.y] == obj)
            grid[obj.x, obj.y] = null;
        var pos = obj.transform.localPosition;
        var eff = effect(gamePanel.transform);
        eff.transform.localPosition = pos;
        brickArr.Remove(obj);
        // An empty list is not enough: while startLine is above 0, moveBricks still has rows to
        // add.
        if (brickArr.Count == 0 && startLine == 0) isClear = true;
        // shot() resets combo to 0, so the first three breaks of a volley score 10, 20 and 30, 60
        // in all.
        combo += 10;
        score += combo;
        if (scoreTxt != null) scoreTxt.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        starGetScore(score);
        var pop = scoreEff(gamePanel.transform);
        pop.transform.localPosition = pos;
        pop.SendMessage(nameof(scoreEffect.setScore), combo);
        GameObject.Destroy(obj.gameObject);
    }

    /// <summary>
    /// Destroys the object only; updateField clears the grid cell and the brickArr entry around
    /// this call.
    /// </summary>
    public override void removeItem(BRICK obj) => GameObject.Destroy(obj.gameObject);

    public override void inHole(GameObject ballObj)
    {
        // Position comes first, because removeBall takes the first ball's position as the landing
        // place.
        ballObj.transform.localPosition = homePosition();
        removeBall(ballObj);
    }

    public override void addBall(BRICK obj)
    {
        var pickup = addBallPickup(gamePanel.transform);
        pickup.transform.localPosition = obj.transform.localPosition;
        // Listed so that resetShot can send the pickup to the launcher and undo can destroy it.
        addBallList.Add(pickup);
        adballNum += 1;
    }

    public override void ballAdd()
    {
        // The volley in flight launches shotBallCount balls, so the extra one joins from the next
        // volley.
        curBallCount += 1;
        ballCountTxt.text = "x" + curBallCount;
    }

    private static BRICK? cellAt(int x, int y)
    {
        var grid = Vars.bricksArr;
        if (x < 0 || y < 0 || x >= grid.GetLength(0) || y >= grid.GetLength(1)) return null;
        var b = grid[x, y];
        return b == null || b.gameObject.destroyed ? null : b;
    }

    public override void Lazer_V(int y)
    {
        // Each cell is looked up just before its hit, so one emptied by an earlier hit is skipped.
        for (var x = 0; x < gridX; x++) cellAt(x, y)?.remove(1);
    }

    public override void Lazer_H(int x)
    {
        for (var y = 0; y < gridY; y++) cellAt(x, y)?.remove(1);
    }

    public override void bomb(int x, int y)
    {
        // Collect first: bricks the blast breaks must not change which cells it reaches.
        var hitList = blastList();
        collectBlast(x, y, hitList);
        foreach (var b in hitList.ToArray()) b.remove(1);
    }

    /// <summary>The list an explosion collects its cells in, empty.</summary>
    protected virtual List<BRICK> blastList() => new(9);

    /// <summary>The occupied cells of the 3 × 3 block around (x, y) inside the grid, into <paramref name="into"/>.</summary>
    protected void collectBlast(int x, int y, List<BRICK> into)
    {
        var grid = Vars.bricksArr;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                int cx = x + dx, cy = y + dy;
                // At corner (0, 0) this leaves four of the nine cells.
                if (cx < 0 || cy < 0 || cx >= gridX || cy >= gridY || cx >= grid.GetLength(0) || cy >= grid.GetLength(1)) continue;
                var b = grid[cx, cy];
                if (b != null && !b.gameObject.destroyed) into.Add(b);
            }
    }
}
