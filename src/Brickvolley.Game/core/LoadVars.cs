using System.Globalization;
using System.Text;
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Fills <see cref="Vars"/> from the store at start, writes the star record back, forwards spending to the
/// cloud save and passes the application's pause on to the active mode.
/// </summary>
public class LoadVars : Singleton<LoadVars>
{
    /// <summary>The mode controllers told to pause when the application goes to the background (not Battle).</summary>
    public static readonly string[] PauseReceivers = { nameof(GameManager), nameof(OneShotManager), nameof(ClassicManager) };

    public void Init()
    {
        Time.timeScale = 1f;
        Vars.screenWid = 1.7777778f / ((float)Screen.height / (float)Screen.width);

        Vars.loadSwitches();

        Vars.starArr = new int[Vars.maxStage];
        Vars.starCount = 0;
        readStars(StoredKeys.star.Read());

        AdMobManager.Instance?.Init();
        NativeManager.Instance?.Init();

        Vars.loadStock();
        if (StoredKeys.firstUndo.Read() < 1)
        {
            // A profile that was there but could not be read belonged to a player who had the gift already.
            if (PlayerPrefs.health?.loadNotice is { startedEmpty: true })
            {
                Log.Warn("profile: a damaged profile was replaced by a new one; the first-run gift is not given again");
                StoredKeys.firstUndo.Write(1);
            }
            else giveFirstRunGift();
        }
        Vars.loadBests();

        Vars.checkPlay = 1;

        if (!ProfileWatch.exists) ProfileWatch.Create();

        // A profile reload (after a cloud load) finds the pool already there; a second one would only leak.
        if (!ObjectPool.exists)
        {
            var pool = CoreTemplates.Create("ObjectPool", null);
            pool.name = "ObjectPool";
        }
    }

    private static void giveFirstRunGift()
    {
        // The flag and the gift in one save: a kill between them would lose the gift for good.
        using var save = PlayerPrefs.Batch();
        StoredKeys.firstUndo.Write(1);
        Vars.undo = 3;
        Vars.addBall = 1;
        Vars.powerUp = 1;
        Vars.hpDown = 1;
        Vars.colorNum = 1;
    }

    /// <summary>
    /// The star string: one decimal entry per stage, each followed by ",". The last piece (after the final
    /// comma) is not an entry. The cloud record can carry any text, so a piece that is not a whole number
    /// counts as 0 and a number outside 0..3 is clamped, each kind reported once per load.
    /// </summary>
    private static void readStars(string text)
    {
        var pieces = text.Split(',');
        var n = Math.Min(Vars.maxStage, pieces.Length - 1);
        int bad = 0, firstBad = 0, clamped = 0, firstClamped = 0;
        for (var i = 0; i < n; i++)
        {
            int v;
            if (!parseStar(pieces[i], out var raw))
            {
                v = 0;
                if (bad++ == 0) firstBad = i + 1;
            }
            else
            {
                v = (int)Math.Clamp(raw, 0L, 3L);
                if (v != raw && clamped++ == 0) firstClamped = i + 1;
            }
            Vars.starArr[i] = v;
            Vars.starCount += v;
        }
        if (bad > 0)
            Log.Warn($"star record: {bad} entries are not whole numbers (first at stage {firstBad}); counted as 0 stars");
        if (clamped > 0)
            Log.Warn($"star record: {clamped} entries lie outside 0..3 (first at stage {firstClamped}); clamped");
    }

    /// <summary>An optional "-" then decimal digits only; values too long for a long saturate.</summary>
    private static bool parseStar(string piece, out long value)
    {
        value = 0;
        var start = piece.Length > 0 && piece[0] == '-' ? 1 : 0;
        if (piece.Length == start) return false;
        for (var k = start; k < piece.Length; k++)
            if (piece[k] < '0' || piece[k] > '9') return false;
        if (!long.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            value = start == 1 ? long.MinValue : long.MaxValue;
        return true;
    }

    public void saveStar(int getStar) => saveStar(getStar, Vars.selectStage);

    /// <summary>Records the stars of a given stage (the chosen one may already have moved on).</summary>
    public void saveStar(int getStar, int stage)
    {
        var idx = stage - 1;
        var improved = false;
        if (idx < 0 || idx >= Vars.starArr.Length)
            Log.Warn($"saveStar: stage {stage} is outside 1..{Vars.starArr.Length}; no stars recorded");
        else if (Vars.starArr[idx] < getStar)
        {
            Vars.starArr[idx] = getStar;
            improved = true;
        }

        var sb = new StringBuilder(Vars.starArr.Length * 2);
        Vars.starCount = 0;
        foreach (var s in Vars.starArr)
        {
            sb.Append(s.ToString(CultureInfo.InvariantCulture)).Append(',');
            Vars.starCount += s;
        }
        StoredKeys.star.Write(sb.ToString());

        // Requested once "star" holds the new record, so whenever the save builds its record it carries it.
        if (improved) NativeManager.Instance?.gameSave();
        NativeManager.Instance?.sendStar(Vars.starCount);
    }

    /// <summary>After coins were spent (the caller has written "coin"): only a cloud save.</summary>
    public void useCoin() => NativeManager.Instance?.gameSave();

    public override void Update()
    {
        // Developer key: erase the whole store. The running game keeps its values until the next start.
        if (Input.GetKeyDown(KeyCode.Alpha0)) PlayerPrefs.DeleteAll();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        foreach (var name in PauseReceivers)
            GameObject.Find(name)?.SendMessage(nameof(FieldController.pause));
    }
}
