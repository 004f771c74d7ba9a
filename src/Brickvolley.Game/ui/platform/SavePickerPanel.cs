/*
 * Lets the player pick one of their cloud saves and reports the choice through a single callback.
 * Create builds the frame and labels, then load asks the service for the saves; its reply either
 * fills the panel with cards or leaves a message. A card leads to choose, and the close button or
 * back key to close, both ending in finish. If the panel is destroyed some other way, OnDestroy
 * gives the answer instead. Whichever comes first empties done, which is what keeps the answer to
 * one.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The platform's select-saved-game screen: a title, at most the given number of saves with their cover
/// picture and date, no entries for creating or deleting one. Choosing a save or closing answers once.
/// </summary>
public sealed class SavePickerPanel : Behaviour
{
    public IGameServices services = null!;
    /// <summary>
    /// Null once the answer has been given; finish and OnDestroy both take it and clear it before
    /// calling it.
    /// </summary>
    public Action<SelectUIStatus, SavedGame?>? done;
    /// <summary>
    /// An upper limit from the caller; load also caps it at 8, and does so before the cast to int
    /// so that a huge value cannot turn negative.
    /// </summary>
    public uint maxShown = 1;
    public Label state = null!;
    public Label detail = null!;
    public GameObject cards = null!;
    public readonly List<SavedGame> shown = new();
    /// <summary>
    /// What close reports. A failed load replaces it with the matching error, so closing the panel
    /// afterwards tells the caller why nothing could be picked.
    /// </summary>
    private SelectUIStatus _closeStatus = SelectUIStatus.UserClosedUI;
    /// <summary>
    /// Static, so picture names keep counting up from one panel to the next and a new cover does
    /// not reuse the name of an earlier one.
    /// </summary>
    private static int _coverCount;

    public static SavePickerPanel Create(Transform parent, IGameServices services, string title, uint maxShown,
        Action<SelectUIStatus, SavedGame?> done)
    {
        // Declared ahead of the frame because the close button's action captures the variable; it
        // is filled two lines down, before any click can arrive.
        SavePickerPanel? p = null;
        var go = PlatformPanel.Frame(parent, "SavePickerPanel", PlatformPanel.Shown(title, 24), "platform_panel", 420, 290, 455, () => p!.close());
        p = go.AddComponent<SavePickerPanel>();
        p.services = services;
        p.done = done;
        p.maxShown = maxShown;
        const int d = PlatformPanel.Depth + 2;
        p.state = UiKit.MakeLabel(go.transform, "state", "LOADING...", 0, 40, 32, d, Palette.TextDim, bold: false);
        p.detail = UiKit.MakeLabel(go.transform, "detail", "", 0, -5, 28, d, Palette.TextError, bold: false);
        p.cards = UiKit.Node(go.transform, "cards");
        // Last, because the reply uses the services, labels and card holder set above and would
        // find them ready even if it came at once.
        p.load();
        return p;
    }

    public override void Update()
    {
        if (PlatformScreens.TakeBackKey()) close();
    }

    private void load()
    {
        services.FetchAllSavedGames(DataSource.ReadCacheOrNetwork, (st, games) =>
        {
            // The reply can arrive after the panel has gone; its labels must not be touched then,
            // and OnDestroy or finish has already answered.
            if (gameObject.destroyed) return;
            // Success without a list is treated as a failure too, and falls to InternalError in
            // the switch below.
            if (st != SavedGameRequestStatus.Success || games == null)
            {
                state.text = "Could not load your saves.";
                detail.text = st == SavedGameRequestStatus.AuthenticationError ? "You are signed out." : "The game server cannot be reached.";
                _closeStatus = st switch
                {
                    SavedGameRequestStatus.TimeoutError => SelectUIStatus.TimeoutError,
                    SavedGameRequestStatus.AuthenticationError => SelectUIStatus.AuthenticationError,
                    SavedGameRequestStatus.BadInputError => SelectUIStatus.BadInputError,
                    _ => SelectUIStatus.InternalError,
                };
                return;
            }
            // The newest first; the platform lists no more than it was asked to.
            var list = games.OrderByDescending(g => g.LastModified ?? DateTimeOffset.MinValue).Take((int)Math.Min(maxShown, 8u)).ToList();
            // The list is newest first here, and a save without a date counts as the oldest
            // possible and so comes last.
            if (list.Count == 0)
            {
                state.text = "No saved game yet.";
                detail.text = "";
                UiKit.MakeLabel(transform, "hint", "Press SAVE on the title to make one.", 0, -50, 28, PlatformPanel.Depth + 2, Palette.TextDim, bold: false);
                return;
            }
            state.text = "";
            // The total goes along with each index because it decides the size and place of every
            // card.
            for (var i = 0; i < list.Count; i++) addCard(i, list.Count, list[i]);
        });
    }

    private void addCard(int i, int count, SavedGame game)
    {
        const int d = PlatformPanel.Depth + 2;
        // One card fills the panel; several share it from the top down.
        var scale = count == 1 ? 1f : 0.55f;
        // At 0.55 a card 500 high takes 275, so steps of 290 leave a gap of 15: the first three
        // centres are 300, 10 and -280.
        var y = count == 1 ? 40f : 300f - i * 290f;
        var card = UiKit.MakeButton(cards.transform, "save_" + i, "platform_card", 0, y, d, () => choose(game));
        card.transform.localScale = new System.Numerics.Vector3(scale, scale, 1);
        card.GetComponent<TouchArea>()!.pressedScale = 0.97f;
        var blank = UiKit.MakeSprite(card.transform, "coverBlank", "platform_cover", 0, 55, d + 1);
        if (game.CoverPng is { Length: > 0 } png)
        {
            var name = "cover/" + ++_coverCount;
            // Put reports whether the bytes could be used; on false the blank cover stays and the
            // save can still be chosen.
            if (World.Current.pictures.Put(name, png))
            {
                var pic = UiKit.Node(card.transform, "cover", 0, 55).AddComponent<TextureView>();
                pic.textureName = name;
                pic.width = 512;
                pic.height = 350;
                pic.depth = d + 2;
                blank.gameObject.SetActive(false);
            }
            else Log.Warn("save picker: the save's cover is not a usable PNG");
        }
        UiKit.MakeLabel(card.transform, "what", "CLOUD SAVE", 0, -165, 36, d + 1);
        var when = game.LastModified is { } t ? "Saved " + PlatformPanel.DateTime(t) : "";
        UiKit.MakeLabel(card.transform, "date", when, 0, -210, 28, d + 1, Palette.TextDim, bold: false);
        // Shown for a lone card only, in the room beneath it: the card is centred at 40 and ends
        // at -210, and this sits at -300.
        if (count == 1)
            UiKit.MakeLabel(transform, "warning", "Loading replaces the progress on this computer.", 0, -300, 26, d, Palette.TextDim, bold: false);
        shown.Add(game);
    }

    public void choose(SavedGame game)
    {
        UiKit.PlayBtn();
        finish(SelectUIStatus.SavedGameSelected, game);
    }

    public void close()
    {
        UiKit.PlayBtn();
        finish(_closeStatus, null);
    }

    /// <summary>
    /// The order matters: done is cleared before Destroy so that OnDestroy finds nothing left to
    /// answer, and the callback runs last, when the panel is already on its way out.
    /// </summary>
    private void finish(SelectUIStatus status, SavedGame? game)
    {
        var d = done;
        done = null;
        GameObject.Destroy(gameObject);
        d?.Invoke(status, game);
    }

    /// <summary>
    /// Still has an answer to give when the panel was removed from outside, as by
    /// PlatformScreens.CloseAll or a screen change. It reports UserClosedUI even after a failed
    /// load.
    /// </summary>
    public override void OnDestroy()
    {
        var d = done;
        done = null;
        d?.Invoke(SelectUIStatus.UserClosedUI, null);
    }
}
