/*
 * Drives the level loader inside a headless host and checks three outcomes: the fields it fills,
 * the gameInit message it sends and the lines it logs. Boot puts one text in memory as map/3 and
 * adds a GameInitRecorder under a manager's name; a test then calls Load and reads the recorder's
 * list, the Loader fields and ErrorsAndWarnings. The server tests build their own host around a
 * StubHandler instead, and have to run the host until the reply has been handled.
 */
using System.Net;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

/// <summary>Stands in for a mode controller: notes each "gameInit" it hears.</summary>
internal sealed class GameInitRecorder : Behaviour
{
    /// <summary>
    /// Replaceable, so that several recorders can share one list and show the order in which they
    /// were called.
    /// </summary>
    public List<string> heard = new();

    /// <summary>
    /// Notes the receiver's own name rather than a count, which lets a test tell who heard the
    /// message.
    /// </summary>
    protected override void DefineMessages(MessageTable t)
        => t.On<GameInitRecorder>("gameInit", r => r.heard.Add(r.name));
}

/// <summary>Answers every request with one fixed status and body, and remembers the addresses asked for.</summary>
internal sealed class StubHandler : HttpMessageHandler
{
    private readonly HttpStatusCode _status;
    private readonly string _body;
    public readonly List<string> asked = new();

    public StubHandler(HttpStatusCode status, string body = "")
    {
        _status = status;
        _body = body;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The lock keeps the list intact should requests arrive on different threads.
        lock (asked) asked.Add(request.RequestUri!.ToString());
        // The task is already complete and nothing goes over the network; each request gets a
        // response object of its own.
        return Task.FromResult(new HttpResponseMessage(_status) { Content = new StringContent(_body) });
    }
}

public class LevelLoaderTests
{
    /// <summary>
    /// Eleven values fill a row exactly, with 1005 in column 4 and 1009 in column 10. The closing
    /// comma matters, since a value without one is not stored.
    /// </summary>
    private const string Row11 = "1001,1002,1003,1004,1005,0,0,0,0,0,1009,";
    private const string Empty11 = "0,0,0,0,0,0,0,0,0,0,0,";

    private static string Level(string header, string stars, params string[] rows)
        => header + "\n" + stars + "\n" + string.Join("\n", rows);

    private static readonly string Stars = "{\"star_1\":10,\"star_2\":20,\"star_3\":30}";

    /// <summary>
    /// Set by Boot or by the test itself; ErrorsAndWarnings reads its log, so a host has to exist
    /// before that is called.
    /// </summary>
    private HeadlessHost _host = null!;

    /// <summary>
    /// Stores the text only under map/3, hence the Load(3) in the tests. The returned list is the
    /// recorder's own and starts empty, so it fills when Load announces the level.
    /// </summary>
    private List<string> Boot(string level, string receiver = "GameManager")
    {
        _host = GameBoot.Headless(content: new MemoryContent { texts = { ["map/3"] = level } });
        return new GameObject(receiver).AddComponent<GameInitRecorder>().heard;
    }

    /// <summary>
    /// Looked up at each use instead of being kept, so a test has to create its host first.
    /// </summary>
    private static Levels Loader => Levels.Instance!;

    /// <summary>
    /// Info lines are left out, so a test can demand an exact number of complaints.
    /// </summary>
    private List<string> ErrorsAndWarnings()
        => _host.logs.Where(l => l.level != LogLevel.Info).Select(l => l.line).ToList();

    [Fact]
    public void ShowLargerThanHeightShowsEveryRow()
    {
        // Show 9 is cut to the 3 rows there are, which leaves 3 - 3 = 0 hidden rows.
        var heard = Boot(Level("{\"w\":11,\"h\":3,\"show\":9}", Stars, Row11, Row11, Row11));
        Loader.Load(3);
        Assert.Equal(new[] { "GameManager" }, heard);
        Assert.Equal(3, Loader.showLine);
        Assert.Equal(0, Loader.startLine);
        Assert.Equal((11, 3), (Loader.cubes.GetLength(0), Loader.cubes.GetLength(1)));
    }

    [Fact]
    public void OnlyValuesFollowedByACommaAreStored()
    {
        // 1005 has a comma after it and is stored; 1007 ends the text without one, so column 1
        // stays 0 and the level still loads.
        var heard = Boot(Level("{\"w\":11,\"h\":1,\"show\":1}", Stars, "1005,1007"));
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal(1005, Loader.cubes[0, 0]);
        Assert.Equal(0, Loader.cubes[1, 0]);
    }

    [Fact]
    public void EmptyLineEndsTheLevelAndStillAnnounces()
    {
        // Rows 0 to 4 are stored, the empty string ends the level at row 5, and the two full rows
        // after it are ignored although h is 8.
        var rows = new[] { Row11, Row11, Row11, Row11, Row11, "", Row11, Row11 };
        var heard = Boot(Level("{\"w\":11,\"h\":8,\"show\":8}", Stars, rows));
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal(1001, Loader.cubes[0, 4]);
        for (var r = 5; r < 8; r++)
            for (var c = 0; c < 11; c++)
                Assert.True(Loader.cubes[c, r] == 0, $"row {r} after the empty line should stay empty");
    }

    [Fact]
    public void LineEndsMayBeCrOrCrLf()
    {
        // Mixes both line ends in one text. CR LF has to count as a single break, or an empty line
        // would appear between the header and the stars.
        var heard = Boot("{\"w\":11,\"h\":2,\"show\":2}\r\n" + Stars + "\r" + Row11 + "\r\n" + Row11 + "\r\n");
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal(1009, Loader.cubes[10, 1]);
    }

    [Fact]
    public void WithoutStartBallAFreshLevelGivesFifty()
    {
        // The same loader reads two levels in a row: the first sets 30 balls, and the second,
        // added to the content after the first load, has to return to 50.
        Boot(Level("{\"w\":11,\"h\":1,\"show\":1,\"startBall\":30}", Stars, Row11));
        Loader.Load(3);
        Assert.Equal(30, Loader.startBall);

        ((MemoryContent)_host.world.content).texts["map/4"] = Level("{\"w\":11,\"h\":1,\"show\":1}", Stars, Row11);
        Loader.Load(4);
        Assert.True(Loader.startBall == 50, "a level without startBall must not keep the previous level's balls");
    }

    [Fact]
    public void NumbersInQuotesAreAccepted()
    {
        // Show 1 of 2 rows also gives startLine 2 - 1 = 1, so the quoted numbers are shown to take
        // part in the arithmetic.
        var heard = Boot(Level("{\"w\":\"11\",\"h\":\"2\",\"show\":\"1\",\"startBall\":\"1003\"}",
            "{\"star_1\":\"1003\",\"star_2\":2000,\"star_3\":\"3000\"}", Row11, Row11));
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal((11, 2, 1, 1, 1003), (Loader.w, Loader.h, Loader.showLine, Loader.startLine, Loader.startBall));
        Assert.Equal((1003, 2000, 3000), (Loader.star_1, Loader.star_2, Loader.star_3));
    }

    [Theory]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,abc,", 3, "\"abc\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,,", 3, "\"\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n99999999999,", 3, "99999999999")]
    [InlineData("{\"w\":\"x\",\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"w\"")]
    [InlineData("{\"w\":11,\"h\":5.5,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "5.5")]
    [InlineData("{\"w\":11,\"h\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"show\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_3\":3}", 2, "\"star_2\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1,\"note\":\"startBall\"}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"startBall\"")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1,\"startBall\":0}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"startBall\" 0")]
    [InlineData("{\"w\":11,\"h\":-1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"h\" -1")]
    [InlineData("{\"w\":11,\"h\":2001,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"h\" 2001")]
    [InlineData("{\"w\":11,\"h\":3,\"show\":-2}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"show\" -2")]
    [InlineData("[11,1,1]\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "[11,1,1]")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,1001,1001,1001,1001,1001,1001,1001,1001,1001,1001,1012,", 3, "11 values in a row (value 12 is \"1012\")")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n1001,\n1001,", 4, "\"h\" 1")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n0,7004,", 3, "7004")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n10001,", 3, "10001")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n20005,", 3, "20005")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n30001,", 3, "30001")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}\n0,5,", 3, "type 0")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1,\"\\ud800\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "not valid text")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":\"\\ud800\"}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "not valid text")]
    [InlineData("{\"\\udc00x\":0,\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "not valid text")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":\"\\ud800\\u0041\"}", 2, "not valid text")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1,\"h\":2}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "not a JSON object")]
    [InlineData("{\"w\":12,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"w\" 12")]
    [InlineData("{\"w\":0,\"h\":1,\"show\":1}\n{\"star_1\":1,\"star_2\":2,\"star_3\":3}", 1, "\"w\" 0")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}\n{\"star_1\":-1,\"star_2\":2,\"star_3\":3}", 2, "\"star_1\" -1")]
    [InlineData("{\"w\":11,\"h\":1,\"show\":1}", 2, "star")]
    [InlineData("", 1, "size")]
    public void BadInputIsNotAnnouncedAndLoggedOnce(string level, int line, string value)
    {
        var heard = Boot(level);
        Loader.Load(3);
        Assert.True(heard.Count == 0, "a broken level must not start a game");
        var lines = ErrorsAndWarnings();
        // One fault gives one log line, and Loader.error must hold that same string.
        Assert.True(lines.Count == 1, "expected one log line, got: " + string.Join(" | ", lines));
        Assert.Contains("map/3", lines[0]);
        Assert.Contains($"line {line}:", lines[0]);
        Assert.Contains(value, lines[0]);
        Assert.Equal(lines[0], Loader.error);
    }

    [Fact]
    public void BricksThatTakeDamageNeverStartWithZeroHitPoints()
    {
        // Square, triangle, plain, closed gate, anchored and fixed-gate bricks at 0; then cells whose 0 is right.
        var heard = Boot(Level("{\"w\":11,\"h\":2,\"show\":2}", Stars,
            "1000,5000,21000,22000,24000,26000,29000,0,0,0,1007,",
            "11000,16000,25000,17000,15000,0,0,0,0,0,0,"));
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal(new[] { 1001, 5001, 21001, 22001, 24001, 26001, 29001, 0, 0, 0, 1007 }, Enumerable.Range(0, 11).Select(c => Loader.cubes[c, 0]));
        Assert.Equal(new[] { 11000, 16000, 25000, 17000, 15000 }, Enumerable.Range(0, 5).Select(c => Loader.cubes[c, 1]));
        var lines = ErrorsAndWarnings();
        Assert.True(lines.Count == 1, "one warning for the whole level: " + string.Join(" | ", lines));
        Assert.Contains("7 brick(s) with 0 hit points", lines[0]);
        Assert.Contains("line 3, value 1", lines[0]);
    }

    [Fact]
    public void FieldsKeepWhatWasReadBeforeTheFault()
    {
        // The fault is in the second value of the second row. The header, the stars, the whole
        // first row and the 1001 before the fault remain readable, yet nothing is announced.
        var heard = Boot(Level("{\"w\":11,\"h\":3,\"show\":2}", Stars, Row11, "1001,9x,"));
        Loader.Load(3);
        Assert.Empty(heard);
        Assert.Equal((3, 2, 1), (Loader.h, Loader.showLine, Loader.startLine));
        Assert.Equal(30, Loader.star_3);
        Assert.Equal(1009, Loader.cubes[10, 0]);
        Assert.True(Loader.cubes[0, 1] == 1001, "values before the bad one in its row stay read");
    }

    [Fact]
    public void ShowAboveTwelveIsClampedWithOneWarning()
    {
        // Of 20 rows, show 15 is cut to 12, leaving 20 - 12 = 8 hidden. This is only a warning, so
        // the level is still announced.
        var rows = Enumerable.Repeat(Row11, 20).ToArray();
        var heard = Boot(Level("{\"w\":11,\"h\":20,\"show\":15}", Stars, rows));
        Loader.Load(3);
        Assert.Single(heard);
        Assert.Equal((12, 8), (Loader.showLine, Loader.startLine));
        var lines = ErrorsAndWarnings();
        Assert.Single(lines);
        Assert.Contains("map/3 line 1", lines[0]);
        Assert.Contains("15", lines[0]);
    }

    [Fact]
    public void MissingResourceAnnouncesNothing()
    {
        // The content holds map/3 alone, so asking for 99 finds no text at all, which is a
        // different case from an empty one.
        var heard = Boot("");
        Loader.Load(99);
        Assert.Empty(heard);
        Assert.Contains(ErrorsAndWarnings(), l => l.Contains("map/99"));
    }

    [Fact]
    public void ReceiversHearGameInitInTheirFixedOrder()
    {
        _host = GameBoot.Headless(content: new MemoryContent { texts = { ["map/3"] = Level("{\"w\":11,\"h\":1,\"show\":1}", Stars, Row11) } });
        var heard = new List<string>();
        // The objects are created in another order than the expected one, so creation order cannot
        // satisfy the check by accident. One shared list records the calls across all four.
        foreach (var name in new[] { "MultiManager", "ClassicManager", "GameManager", "OneShotManager" })
            new GameObject(name).AddComponent<GameInitRecorder>().heard = heard;
        Loader.Load(3);
        Assert.Equal(new[] { "GameManager", "OneShotManager", "ClassicManager", "MultiManager" }, heard);
    }

    [Fact]
    public void LoaderSurvivesScreenChanges()
    {
        Boot(Level("{\"w\":11,\"h\":1,\"show\":1}", Stars, Row11));
        var loader = Loader;
        _host.Frame();
        _host.LoadScreen("ART");
        _host.Frame();
        // Checked a frame after the screen change, and for identity too, so a newly made loader
        // would not pass.
        Assert.False(loader.gameObject.destroyed, "the loader is kept across screens");
        Assert.Same(loader, Levels.Instance);
    }

    [Fact]
    public void TestModeServerErrorWritesTheErrorLine()
    {
        var stub = new StubHandler(HttpStatusCode.NotFound);
        _host = GameBoot.Headless(http: stub);
        var heard = new GameObject("GameManager").AddComponent<GameInitRecorder>().heard;
        Vars.isTest = true;
        Loader.Load(7);
        // The reply is handled while the host runs, so the test steps it until an error appears,
        // for at most 5 seconds of waiting.
        Assert.True(_host.RunUntil(() => Loader.error != null, 5), "the request never finished");
        Assert.Empty(heard);
        Assert.Equal(new[] { Levels.HttpErrorLine }, ErrorsAndWarnings());
        // Exactly one address may have been asked for, which also rules out a second attempt.
        Assert.Equal(new[] { GameSettings.levelServerURL + "7.txt" }, stub.asked);
    }

    [Fact]
    public void TestModeReadsTheLevelFromTheServer()
    {
        // The empty row comes first, so finding 1005 at column 4 of row 1 shows that served rows
        // land at their own index.
        var stub = new StubHandler(HttpStatusCode.OK, Level("{\"w\":11,\"h\":2,\"show\":1}", Stars, Empty11, Row11));
        _host = GameBoot.Headless(http: stub);
        var heard = new GameObject("GameManager").AddComponent<GameInitRecorder>().heard;
        Vars.isTest = true;
        Loader.Load(7);
        Assert.True(_host.RunUntil(() => heard.Count > 0, 5), "the served level was never announced");
        Assert.Equal(GameSettings.levelServerURL, Loader.dataURL);
        Assert.Equal(1005, Loader.cubes[4, 1]);
        Assert.Empty(ErrorsAndWarnings());
    }
}
