using Brickvolley.Engine;

namespace Brickvolley.Game;

// Temporary stand-in until the level loader lands; removed at that merge.
public partial class Levels : Singleton<Levels>
{
    public int[,] cubes = new int[1, 1];
    public int w, h, star_1, star_2, star_3, showLine, startLine, startBall = 50;
    public void Load(int stage) { }
}
