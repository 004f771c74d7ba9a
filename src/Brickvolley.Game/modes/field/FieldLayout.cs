namespace Brickvolley.Game;

/// <summary>
/// What a field screen has besides the field, the launcher, the mascots, the score, the pause button, the
/// item buttons, the recall, the pause panel and the shop, which every one has. A mode's controller states
/// its layout; the screen builder lays out exactly that, and the controller's fields for a missing piece
/// stay empty.
/// </summary>
public sealed record FieldLayout
{
    /// <summary>The undo button (and the snapshot the volley takes for it).</summary>
    public bool undo { get; init; } = true;
    /// <summary>The item row's "+30 balls for an advert" button.</summary>
    public bool addBallReward { get; init; } = true;
    /// <summary>The once-per-installation review prompt.</summary>
    public bool reviewPrompt { get; init; } = true;
    /// <summary>The stage number in the top bar.</summary>
    public bool stageLabel { get; init; } = true;
    /// <summary>The count of level lines still to come.</summary>
    public bool remainingLines { get; init; } = true;
    /// <summary>The top bar's shop button, which opens the shop over the frozen field.</summary>
    public bool shopButton { get; init; } = true;

    /// <summary>The stage screen has every piece.</summary>
    public static readonly FieldLayout Stage = new();

    /// <summary>The field and what every field screen has, nothing more (One-shot, Battle).</summary>
    public static readonly FieldLayout FieldOnly = new()
    {
        undo = false,
        addBallReward = false,
        reviewPrompt = false,
        stageLabel = false,
        remainingLines = false,
        shopButton = false,
    };
}
