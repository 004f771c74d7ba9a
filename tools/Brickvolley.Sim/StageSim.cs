using System.Globalization;
using System.Text.Json;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Sim;

/// <summary>
/// The state of the field once a turn is over: the one line every mode prints, cell values as the mode stores
/// them (code × 1000 + hit points, × 1000000 in Classic), and after them the members of the mode's own.
/// </summary>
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
    /// <summary>Writes the mode's own members after the shared ones.</summary>
    public Action<Utf8JsonWriter>? own;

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
        own?.Invoke(w);
        w.WriteEndObject();
    }

    /// <summary>The record of a field as it stands after turn <paramref name="turn"/>.</summary>
    public static TurnRecord Of(FieldController field, int turn, float angle)
    {
        var grid = new string[Rows];
        var arr = Vars.bricksArr;
        var cols = arr.GetLength(0);
        var rows = arr.GetLength(1);
        var cells = new int[Columns];
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var b = c < cols && r < rows ? arr[c, r] : null;
                cells[c] = b != null && !b.gameObject.destroyed ? b.type * field.cellScale + b.hp : 0;
            }
            grid[r] = string.Join(",", cells);
        }
        return new TurnRecord
        {
            turn = turn,
            angle = angle,
            balls = field.curBallCount,
            score = field.score,
            counted = field.brickArr.Count,
            startLine = field.startLine,
            cleared = field.isClear,
            gameOver = field.gameEnd && !field.isClear,
            launchX = field.ballPos.transform.localPosition.X,
            grid = grid,
        };
    }

    public const int Rows = 14, Columns = 11;

    /// <summary>Writes records as JSON lines.</summary>
    public static Action<TurnRecord> LineWriter(Stream stdout)
    {
        var json = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = false });
        return rec =>
        {
            rec.WriteJson(json);
            json.Flush();
            json.Reset();
            stdout.WriteByte((byte)'\n');
            stdout.Flush();
        };
    }

    // Always with a decimal point, so readers see a float even for whole angles.
    public static string Decimal(float v) => (v == 0 ? 0.0 : (double)v).ToString("0.0###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays a stage on the headless host through the real input path: the aim override is set, then the
/// pointer is pressed and released inside the aiming band, and the turn runs until aiming is possible again.
/// </summary>
public static class StageSim
{
    public static int Play(PlayOptions o, string? levelText, Stream stdout, TextWriter stderr)
        => Play(o, levelText, TurnRecord.LineWriter(stdout), stderr);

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

        var host = SimHost.Make(o.seed, content, stderr);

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

        var driver = new FieldDriver(host, gm);
        for (var turn = 1; turn <= o.turns; turn++)
        {
            var angle = FieldDriver.Clamp(o.AimFor(turn));
            if (!driver.Fire(angle))
            {
                stderr.WriteLine($"turn {turn}: the release did not fire a volley");
                return Program.ExitStuck;
            }
            if (!driver.RunTurn().ended)
            {
                stderr.WriteLine($"turn {turn}: the turn did not end");
                return Program.ExitStuck;
            }
            var rec = TurnRecord.Of(gm, turn, angle);
            onTurn(rec);
            if (rec.cleared || rec.gameOver) break;
        }
        return Program.ExitOk;
    }
}

/// <summary>The simulator's headless host: the game's content, and every warning and error on stderr.</summary>
public static class SimHost
{
    public static HeadlessHost Make(ulong seed, IContentSource content, TextWriter stderr)
    {
        var host = GameBoot.Headless(seed, 540, 960, content: content);
        var sink = host.world.logSink;
        host.world.logSink = (level, line) =>
        {
            sink?.Invoke(level, line);
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };
        return host;
    }
}
