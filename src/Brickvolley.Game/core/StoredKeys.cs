using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>An integer key of the player's store, with the value it reads as when absent.</summary>
public sealed class StoredInt
{
    public readonly string name;
    public readonly int defaultValue;

    public StoredInt(string name, int defaultValue = 0)
    {
        this.name = name;
        this.defaultValue = defaultValue;
    }

    public int Read() => PlayerPrefs.GetInt(name, defaultValue);
    public void Write(int value) => PlayerPrefs.SetInt(name, value);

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
    public static readonly StoredInt bgm = new("bgm");
    public static readonly StoredInt snd = new("snd");
    public static readonly StoredInt colorNum = new("colorNum");
    public static readonly StoredString star = new("star");
    public static readonly StoredInt coin = new("coin");
    public static readonly StoredInt addBall = new("addBall");
    public static readonly StoredInt powerUp = new("powerUp");
    public static readonly StoredInt hpDown = new("hpDown");
    public static readonly StoredInt undo = new("undo");
    /// <summary>1 once the first-run gift has been given.</summary>
    public static readonly StoredInt firstUndo = new("firstUndo");
    public static readonly StoredInt oneShotBest = new("oneShotBest");
    public static readonly StoredInt classicBest = new("classicBest");
    public static readonly StoredInt multiPoint = new("multiPoint");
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
