namespace Brickvolley.Game;

/// <summary>Which template a cell type is built from.</summary>
public enum CellTemplate { None, Rect, Tri1, Tri2, Tri3, Tri4, Item, Obj }

/// <summary>What a cell type is and how the field treats it.</summary>
/// <param name="template">The template it is built from; <see cref="CellTemplate.None"/> for a type with no cell.</param>
/// <param name="takesDamage">Balls and effects lower its hit points (a gate only while open).</param>
/// <param name="moves">It steps down a row at each turn end.</param>
/// <param name="counted">It counts towards clearing a stage.</param>
public readonly record struct CellKind(CellTemplate template, bool takesDamage, bool moves, bool counted)
{
    public bool exists => template != CellTemplate.None;
    /// <summary>An item cell (add-ball, lasers, bounce-up, bomb, hole and the plain 17–19).</summary>
    public bool isItem => template == CellTemplate.Item;
}

/// <summary>
/// The cell types a level file or a row generator puts into the grid (a stored cell is code × scale + hit points),
/// and the one table of what each type is.
/// </summary>
public static class CellTypes
{
    public const int Square = 1;
    public const int Triangle1 = 2, Triangle2 = 3, Triangle3 = 4, Triangle4 = 5;
    public const int AddBall = 11, LazerH = 12, LazerV = 13, BounceUp = 14, Bomb = 15, Hole = 16;
    public const int Gate = 22, GateOpen = 23, Anchored = 24, Lock = 25, FixedGate = 26, FixedGateOpen = 27;

    private static readonly CellKind NoCell = new(CellTemplate.None, false, false, false);
    private static readonly CellKind Brick = new(CellTemplate.Rect, true, true, true);
    private static readonly CellKind Item = new(CellTemplate.Item, false, true, false);
    private static readonly CellKind Plain = new(CellTemplate.Item, false, true, true);
    private static readonly CellKind Block = new(CellTemplate.Obj, true, true, true);
    private static readonly CellKind FixedBlock = new(CellTemplate.Obj, true, false, true);

    private static readonly CellKind[] Table =
    {
        NoCell,                                    // 0
        Brick,                                     // 1 square
        Brick with { template = CellTemplate.Tri1 }, // 2..5 triangles
        Brick with { template = CellTemplate.Tri2 },
        Brick with { template = CellTemplate.Tri3 },
        Brick with { template = CellTemplate.Tri4 },
        NoCell, NoCell, NoCell, NoCell, NoCell,    // 6..10
        Item, Item, Item, Item, Item, Item,        // 11 add-ball, 12/13 lasers, 14 bounce-up, 15 bomb, 16 hole
        Plain, Plain, Plain,                       // 17..19: never break, still counted
        NoCell,                                    // 20
        Block,                                     // 21
        Block, Block,                              // 22/23 gate (closed, open)
        FixedBlock,                                // 24 anchored
        new(CellTemplate.Obj, false, false, false), // 25 lock
        FixedBlock, FixedBlock,                    // 26/27 fixed gate (closed, open)
        Block, Block,                              // 28, 29
    };

    /// <summary>The table row of a type; types outside it have no cell.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static CellKind Of(int type) => type >= 0 && type < Table.Length ? Table[type] : NoCell;

    public static bool HasTemplate(int type) => Of(type).exists;
    public static bool TakesDamage(int type) => Of(type).takesDamage;
    public static bool IsItem(int type) => Of(type).isItem;

    /// <summary>Counted towards clearing a stage.</summary>
    public static bool Counted(int type) => Of(type).counted;

    /// <summary>A gate: it opens or closes at every turn end.</summary>
    public static bool IsGate(int type) => type is Gate or FixedGate;

    /// <summary>Reaching the danger row ends the game, except for items, which are simply taken off.</summary>
    public static bool EndsGameAtDangerRow(int type) => !IsItemRange(type);

    /// <summary>Item codes 11–19 (their cells neither show their colour nor take damage).</summary>
    public static bool IsItemRange(int type) => type is >= 11 and <= 19;

    /// <summary>The code a cell is stored under: an open gate as its open-at-start kind.</summary>
    public static int StoredType(int type, bool isOpen) => type switch
    {
        Gate when isOpen => GateOpen,
        FixedGate when isOpen => FixedGateOpen,
        _ => type,
    };
}
