using System.Globalization;
using System.Text.Json;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Sim;

/// <summary>The state of the field once a turn is over.</summary>
public sealed class TurnRecord
{
    public int turn;
    public float angle;
    public int balls;
    public int score;
    public int counted;
    public int startLine;
    public bool cleared;
    public bool gameOver;
    public float launchX;
    /// <summary>The 14 field rows, top first; each the 11 cell values joined by commas.</summary>
    public string[] grid = Array.Empty<string>();

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("turn", turn);
        w.WritePropertyName("angle");
        w.WriteRawValue(Decimal(angle));
        w.WriteNumber("balls", balls);
        w.WriteNumber("score", score);
        w.WriteNumber("counted", counted);
        w.WriteNumber("startLine", startLine);
        w.WriteBoolean("cleared", cleared);
        w.WriteBoolean("gameOver", gameOver);
        w.WritePropertyName("launchX");
        w.WriteRawValue(Decimal(launchX));
        w.WriteStartArray("grid");
        foreach (var row in grid) w.WriteStringValue(row);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Always with a decimal point, so readers see a float even for whole angles.
    private static string Decimal(float v) => (v == 0 ? 0.0 : (double)v).ToString("0.0###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays a stage on the headless host through the real input path: the aim override is set, then the
/// pointer is pressed and released inside the aiming band, and the turn runs until aiming is possible again.
/// </summary>
public static class StageSim
{
    public const float MinAngle = 7, MaxAngle = 173;
    /// <summary>Game seconds a turn may run before the recall button is pressed for the player.</summary>
    public const float RecallAfter = 240;
    private const float Frame = HeadlessHost.DefaultFrame;

    public static int Play(PlayOptions o, string? levelText, Stream stdout, TextWriter stderr)
    {
        using var json = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = false });
        return Play(o, levelText, rec =>
        {
            rec.WriteJson(json);
            json.Flush();
            json.Reset();
            stdout.WriteByte((byte)'\n');
            stdout.Flush();
        }, stderr);
    }

    /// <summary>The play loop; each finished turn goes to <paramref name="onTurn"/>. Returns the exit code.</summary>
    public static int Play(PlayOptions o, string? levelText, Action<TurnRecord> onTurn, TextWriter stderr)
    {
        var stage = o.stageNumber;
        var content = new MemoryContent { fallback = FolderContent.Default() };
        if (levelText != null)
        {
            // Checked here first so the message names the file rather than the slot it is served in.
            var check = Levels.Parse(levelText, o.levelFile ?? "inline");
            if (!check.ok)
            {
                stderr.WriteLine(check.error);
                return Program.ExitLevel;
            }
            content.texts[Levels.ResourceName(stage)] = levelText;
        }

        var host = GameBoot.Headless(o.seed, 540, 960, content: content);
        var sink = host.world.logSink;
        host.world.logSink = (level, line) =>
        {
            sink?.Invoke(level, line);
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };

        Vars.selectStage = stage;
        host.LoadScreen("GAME");
        host.Frames(2);
        var gm = Vars.gameManager;
        var loader = Levels.Instance;
        if (gm == null || loader == null)
        {
            stderr.WriteLine("the stage screen did not start");
            return Program.ExitLevel;
        }
        if (loader.error != null) return Program.ExitLevel; // its line is already on stderr

        // The field is up once the first level row is placed and aiming is open.
        if (!host.RunUntil(() => !gm.isShot && !gm.gameEnd, 5))
        {
            stderr.WriteLine("the stage never became ready to aim");
            return Program.ExitStuck;
        }

        for (var turn = 1; turn <= o.turns; turn++)
        {
            var angle = Math.Clamp(o.AimFor(turn), MinAngle, MaxAngle);
            if (!Shoot(host, gm, angle))
            {
                stderr.WriteLine($"turn {turn}: the release did not fire a volley");
                return Program.ExitStuck;
            }
            if (!RunTurn(host, gm))
            {
                stderr.WriteLine($"turn {turn}: the turn did not end");
                return Program.ExitStuck;
            }
            var rec = Record(gm, turn, angle);
            onTurn(rec);
            if (rec.cleared || rec.gameOver) break;
        }
        return Program.ExitOk;
    }

    /// <summary>Presses and releases the pointer in the aiming band with the aim override set.</summary>
    private static bool Shoot(HeadlessHost host, FieldController gm, float angle)
    {
        gm.aaa = angle;
        var launch = gm.ballPos.transform.localPosition;
        var (px, py) = ToScreen(host, launch.X, (launch.Y + 370f) / 2f);
        host.Tap(px, py);
        return gm.isShot;
    }

    /// <summary>Screen pixel (origin bottom-left) of a field point, inverting the controller's mapping.</summary>
    public static (float x, float y) ToScreen(HeadlessHost host, float fx, float fy)
    {
        int w = host.input.screenWidth, h = host.input.screenHeight;
        var a = Vars.screenWid > 1 || Vars.screenWid <= 0 ? 1280f : 1280f / Vars.screenWid;
        return (fx * w / 720f + w / 2, fy * h / a + h / 2);
    }

    /// <summary>Runs frames until aiming is possible again, or the attempt has ended.</summary>
    private static bool RunTurn(HeadlessHost host, FieldController gm)
    {
        var world = host.world;
        var recalled = false;
        var start = world.clock.time;
        double? endedAt = null;
        // Generous: a volley at the slowest time scale plus a recall and the turn end.
        for (var i = 0; i < 200_000; i++)
        {
            if (!gm.isShot) return true;
            if (gm.gameEnd)
            {
                if (gm.isClear) return true;
                endedAt ??= world.clock.realtimeSinceStartup;
                // Game over: the field still settles; give it the turn end's half second and a little more.
                if (world.clock.realtimeSinceStartup - endedAt.Value > 1.0) return true;
            }
            if (!recalled && world.clock.time - start > RecallAfter)
            {
                recalled = true;
                gm.callBall();
            }
            host.Frame(Frame);
        }
        return false;
    }

    public static TurnRecord Record(FieldController gm, int turn, float angle)
    {
        var grid = new string[14];
        var arr = Vars.bricksArr;
        var cols = arr.GetLength(0);
        var rows = arr.GetLength(1);
        var cells = new int[11];
        for (var r = 0; r < 14; r++)
        {
            for (var c = 0; c < 11; c++)
            {
                var b = c < cols && r < rows ? arr[c, r] : null;
                cells[c] = b != null && !b.gameObject.destroyed ? b.type * 1000 + b.hp : 0;
            }
            grid[r] = string.Join(",", cells);
        }
        return new TurnRecord
        {
            turn = turn,
            angle = angle,
            balls = gm.curBallCount,
            score = gm.score,
            counted = gm.brickArr.Count,
            startLine = gm.startLine,
            cleared = gm.isClear,
            gameOver = gm.gameEnd && !gm.isClear,
            launchX = gm.ballPos.transform.localPosition.X,
            grid = grid,
        };
    }
}
