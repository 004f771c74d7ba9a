namespace Brickvolley.Game;

/// <summary>One of the four items: its stock in <see cref="Vars"/> (and so its store key) and its price in coins.</summary>
public sealed class Item
{
    public const int StockPrice = 100;
    public const int UndoPrice = 200;

    public static readonly Item addBall = new("addBall", StockPrice, () => Vars.addBall, v => Vars.addBall = v);
    public static readonly Item powerUp = new("powerUp", StockPrice, () => Vars.powerUp, v => Vars.powerUp = v);
    public static readonly Item hpDown = new("hpDown", StockPrice, () => Vars.hpDown, v => Vars.hpDown = v);
    public static readonly Item undo = new("undo", UndoPrice, () => Vars.undo, v => Vars.undo = v);

    public readonly string name;
    /// <summary>Coins it costs when the stock is empty.</summary>
    public readonly int price;
    private readonly Func<int> _get;
    private readonly Action<int> _set;

    private Item(string name, int price, Func<int> get, Action<int> set)
    {
        this.name = name;
        this.price = price;
        _get = get;
        _set = set;
    }

    /// <summary>The stock; setting it writes the store.</summary>
    public int stock { get => _get(); set => _set(value); }

    /// <summary>Takes one from the stock when there is one.</summary>
    public bool TakeOne()
    {
        if (stock <= 0) return false;
        stock -= 1;
        return true;
    }

    public override string ToString() => name;
}
