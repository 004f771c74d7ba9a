/*
 * Checks the command-line simulator from its arguments to its printed turns. PlayOptions.TryParse
 * makes the options; StageSim.Play then runs a level given as text, and ModePlay.TryRun runs the
 * other modes. Turns come back through a callback or as one JSON object per line in a stream,
 * while problems go to a separate error writer. The exit code is checked with that error text, so
 * a failed run explains itself.
 */
using System.Text;
using System.Text.Json;
using Brickvolley.Sim;

namespace Brickvolley.Game.Tests;

public class SimulatorPlayTests
{
    // Two rows: a weak row in view and one waiting above it.
    private const string SmallLevel =
        "{\"w\":11,\"h\":2,\"show\":1}\n{\"star_1\":10,\"star_2\":20,\"star_3\":30}\n" +
        "1001,0,1001,0,1001,0,1001,0,1001,0,1001,\n" +
        "1002,1002,1002,1002,1002,1002,1002,1002,1002,1002,1002,\n";

    /// <summary>
    /// For arguments that must be valid: a refusal fails the test at once with the parser's own
    /// message.
    /// </summary>
    private static PlayOptions Options(params string[] args)
    {
        Assert.True(PlayOptions.TryParse(args, out var o, out var problem), problem);
        return o;
    }

    [Fact]
    public void PlaysOneTurnPerAngleAndReportsTheSettledField()
    {
        // Two angles for three turns: turn 1 aims at 80, turn 2 at 100 and turn 3 at 100 again.
        // The level's text is handed to Play directly, so the file name here meets the parser's
        // demand for a level.
        var o = Options("play", "--level", "small.txt", "--aim", "80,100", "--turns", "3");
        var turns = new List<TurnRecord>();
        var err = new StringWriter();
        var code = StageSim.Play(o, SmallLevel, turns.Add, err);

        Assert.True(code == Program.ExitOk, "exit code " + code + ": " + err);
        // The volleys may clear the stage before the third turn, so fewer records are valid as
        // long as the last one says cleared.
        Assert.InRange(turns.Count, 1, 3);
        Assert.Equal(Enumerable.Range(1, turns.Count), turns.Select(t => t.turn));
        Assert.Equal(80f, turns[0].angle);
        if (turns.Count > 2) Assert.True(turns[2].angle == 100f, "the last angle repeats");
        var first = turns[0];
        Assert.Equal(14, first.grid.Length);
        Assert.All(first.grid, row => Assert.Equal(11, row.Split(',').Length));
        Assert.True(first.score > 0, "a volley of 50 balls into 1-hit-point bricks scores");
        // The level has two rows and shows one, so one row is still hidden at the start; a start
        // line of 0 means none is left above the field.
        Assert.True(first.startLine == 0, "the hidden row has entered once the turn is over");
        // This level holds only type 1 bricks, so each non-zero cell counts. A level with other
        // cell types could not be checked this way.
        Assert.Equal(first.counted, first.grid.SelectMany(r => r.Split(',')).Count(v => v != "0"));
        var last = turns[^1];
        Assert.True(last.cleared || turns.Count == 3, "play stops early only when the stage is over");
    }

    /// <summary>
    /// Order matters here: the names are compared as a sequence with the first members of each
    /// printed object.
    /// </summary>
    private static readonly string[] Contract =
        { "turn", "angle", "balls", "score", "counted", "startLine", "cleared", "gameOver", "launchX", "grid" };

    /// <summary>Every mode prints the stage's members first, in that order, and then its own.</summary>
    [Theory]
    [InlineData("stage", 1000, "")]
    [InlineData("classic", ClassicManager.CellScale, "continued")]
    [InlineData("oneshot", 1000, "broken")]
    public void EveryModePrintsTheStageContract(string mode, int cellScale, string ownMember)
    {
        var stdout = new MemoryStream();
        var err = new StringWriter();
        int code;
        if (mode == "stage")
            code = StageSim.Play(Options("play", "--level", "small.txt", "--aim", "90", "--turns", "1"), SmallLevel, stdout, err);
        else
            Assert.True(ModePlay.TryRun(new[] { "play", "--mode", mode, "--aim", "90", "--turns", "2" }, () => stdout, err, out code));
        // ModePlay's return value is asserted apart from the exit code, because a command can be
        // accepted and still end in an error.
        Assert.True(code == Program.ExitOk, $"exit code {code}: {err}");
        var lines = Encoding.UTF8.GetString(stdout.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        // Compared as raw text, since parsing would hide both the member order and the "90.0" form
        // of the angle.
        Assert.StartsWith("{\"turn\":1,\"angle\":90.0,\"balls\":", lines[0]);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(Contract, names.Take(Contract.Length));
            if (ownMember != "") Assert.Contains(ownMember, names.Skip(Contract.Length));
            var grid = doc.RootElement.GetProperty("grid").EnumerateArray().Select(r => r.GetString()!.Split(',').Select(int.Parse).ToArray()).ToList();
            Assert.Equal(14, grid.Count);
            Assert.All(grid, row => Assert.Equal(11, row.Length));
            var cells = grid.SelectMany(r => r).Where(v => v != 0).ToList();
            Assert.NotEmpty(cells);
            // Integer division drops the hit points: at scale 1000 a cell of 1002 gives 1002 /
            // 1000 = 1. A value below the scale gives 0 and fails, as does a code of 30 or more.
            Assert.All(cells, v => Assert.True(v / cellScale is >= 1 and < 30, $"{mode}: cell {v} is not code × {cellScale} + hit points"));
        }
    }

    [Fact]
    public void BrokenLevelExitsWithTheLoaderLine()
    {
        var o = Options("play", "--level", "bad.txt", "--aim", "90");
        var err = new StringWriter();
        var code = StageSim.Play(o, "{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,x,\n", _ => { }, err);
        Assert.Equal(Program.ExitLevel, code);
        Assert.Contains("level bad.txt line 3", err.ToString());
    }

    /// <summary>
    /// The second value is what the message must mention, so that a user can tell which argument
    /// was refused. Zero is refused for both --stage and --turns.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--stage", "1", "--aim", "90" }, "play")]
    [InlineData(new[] { "play", "--aim", "90" }, "--level")]
    [InlineData(new[] { "play", "--stage", "1" }, "--aim")]
    [InlineData(new[] { "play", "--stage", "0", "--aim", "90" }, "--stage")]
    [InlineData(new[] { "play", "--stage", "1", "--aim", "90,x" }, "\"x\"")]
    [InlineData(new[] { "play", "--stage", "1", "--aim", "90", "--turns", "0" }, "--turns")]
    [InlineData(new[] { "play", "--stage", "1", "--aim" }, "needs a value")]
    [InlineData(new[] { "play", "--stage", "1", "--aim", "90", "--fast", "1" }, "--fast")]
    public void BadCommandLinesAreRefused(string[] args, string named)
    {
        Assert.False(PlayOptions.TryParse(args, out _, out var problem));
        Assert.Contains(named, problem);
    }

    [Fact]
    public void TurnsDefaultToTheNumberOfAngles()
    {
        var o = Options("play", "--stage", "4", "--aim", "30,60,90", "--seed", "9");
        // With no --turns, three angles make three turns. Asking for a turn past the end of the
        // list gives the last angle, 90.
        Assert.Equal((4, 3, 9UL), (o.stageNumber, o.turns, o.seed));
        Assert.Equal(90f, o.AimFor(7));
    }
}
