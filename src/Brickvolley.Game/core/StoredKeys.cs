using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// An integer key of the player's store, with the value it reads as when absent. A counter has a range: what
/// is read is clamped into it (a profile file is outside input) and what is written saturates at its ends.
/// </summary>
public sealed class StoredInt
{
    public readonly string name;
    public readonly int defaultValue;
    public readonly int min;
    public readonly int max;
    /// <summary>A count (coins, stock, a best score): clamped when read, saturating when written.</summary>
    public readonly bool isCounter;

    public StoredInt(string name, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue)
        : this(name, defaultValue, min, max, false) { }

    private StoredInt(string name, int defaultValue, int min, int max, bool counter)
    {
        this.name = name;
        this.defaultValue = defaultValue;
        this.min = min;
        this.max = max;
        isCounter = counter;
    }

    public static StoredInt Counter(string name, int max) => new(name, 0, 0, max, true);

    public int Clamp(int value) => Math.Clamp(value, min, max);

    /// <summary>Clamped into the range, with a log line when the store held more (or less).</summary>
    public int Read()
    {
        var v = PlayerPrefs.GetInt(name, defaultValue);
        var c = Clamp(v);
        if (c != v) Log.Warn($"profile: \"{name}\" holds {v}, outside {min}..{max}; read as {c}");
        return c;
    }

    /// <summary>Writes the value clamped into the range and returns what was written.</summary>
    public int Write(int value)
    {
        value = Clamp(value);
        PlayerPrefs.SetInt(name, value);
        return value;
    }

    public override string ToString() => name;
}

/// <summary>A text key of the player's store, with the value it reads as when absent.</summary>
public sealed class StoredString
{
    public readonly string name;
    public readonly string defaultValue;

    public StoredString(string name, string defaultValue = "")
    {
        this.name = name;
        this.defaultValue = defaultValue;
    }

    public string Read() => PlayerPrefs.GetString(name, defaultValue);
    public void Write(string value) => PlayerPrefs.SetString(name, value);

    public override string ToString() => name;
}

/// <summary>
/// Every key of the player's store, once. The ones <see cref="Vars"/> mirrors are written through its
/// properties; the rest are read and written here by the code that owns them.
/// </summary>
public static class StoredKeys
{
    /// <summary>Most coins, best score or battle points a profile holds: far beyond play, eight digits on a label.</summary>
    public const int MaxCount = 99_999_999;
    /// <summary>Most of one item a profile holds.</summary>
    public const int MaxStock = 9_999;

    public static readonly StoredInt bgm = new("bgm");
    public static readonly StoredInt snd = new("snd");
    public static readonly StoredInt colorNum = new("colorNum");
    public static readonly StoredString star = new("star");
    public static readonly StoredInt coin = StoredInt.Counter("coin", MaxCount);
    public static readonly StoredInt addBall = StoredInt.Counter("addBall", MaxStock);
    public static readonly StoredInt powerUp = StoredInt.Counter("powerUp", MaxStock);
    public static readonly StoredInt hpDown = StoredInt.Counter("hpDown", MaxStock);
    public static readonly StoredInt undo = StoredInt.Counter("undo", MaxStock);
    /// <summary>1 once the first-run gift has been given.</summary>
    public static readonly StoredInt firstUndo = new("firstUndo");
    public static readonly StoredInt oneShotBest = StoredInt.Counter("oneShotBest", MaxCount);
    public static readonly StoredInt classicBest = StoredInt.Counter("classicBest", MaxCount);
    public static readonly StoredInt multiPoint = StoredInt.Counter("multiPoint", MaxCount);
    /// <summary>1 once the review prompt has been shown or accepted.</summary>
    public static readonly StoredInt review = new("review");
    /// <summary>Day index 0..6 of the next daily reward.</summary>
    public static readonly StoredInt daily = new("daily");
    /// <summary>The local date (yyyymmdd) the daily reward was last handed out.</summary>
    public static readonly StoredInt dailyDate = new("dailyDate");
    /// <summary>Carried through the cloud save only.</summary>
    public static readonly StoredInt day = new("day");
    /// <summary>1 = sign in to the game services by itself at start.</summary>
    public static readonly StoredInt autoLogin = new("autoLogin");
    /// <summary>1 once the one-time cloud load after the first sign-in has been offered.</summary>
    public static readonly StoredInt loadGame = new("loadGame");

    public static readonly IReadOnlyList<StoredInt> Ints = new[]
    {
        bgm, snd, colorNum, coin, addBall, powerUp, hpDown, undo, firstUndo, oneShotBest, classicBest, multiPoint,
        review, daily, dailyDate, day, autoLogin, loadGame,
    };

    public static readonly IReadOnlyList<StoredString> Strings = new[] { star };
}
