/*
 * Builds the account panel and carries its actions to the game services. Create lays out the
 * widgets and wires their handlers; rename and requestCode share the busy flag, so neither can
 * start while the other waits for its answer. Each answer arrives in a callback that clears the
 * flag and stops if the panel has been destroyed meanwhile. PlatformScreens is told of a
 * successful rename and closes the screens after a sign-out.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The signed-in player's account: rename, a one-time code that signs another device in as this
/// player, and signing out.
/// </summary>
public sealed class AccountPanel : Behaviour
{
    public IGameServices services = null!;
    public PlatformScreens screens = null!;
    public TextField field = null!;
    public Label message = null!;
    public Label code = null!;
    public Label codeHint = null!;
    public GameObject renameBtn = null!;
    public GameObject codeBtn = null!;
    public bool busy;

    public static AccountPanel Create(Transform parent, PlatformScreens screens, IGameServices services)
    {
        // The close handler is handed over before the component exists. It captures the variable,
        // not its value, so p only has to be assigned by the time the button is pressed.
        AccountPanel? p = null;
        var go = PlatformPanel.Frame(parent, "AccountPanel", "ACCOUNT", "platform_panel_small", 240, 270, 280, () => p!.close());
        // Over the screen that opened it.
        var widgets = new List<Widget>();
        go.GetComponentsInChildren(widgets);
        // Only the frame's own widgets exist at this point. Those made below carry the same 20
        // inside d, so running this loop after them would raise them twice.
        foreach (var w in widgets) w.depth += 20;
        var t = go.transform;
        p = go.AddComponent<AccountPanel>();
        p.services = services;
        p.screens = screens;
        const int d = PlatformPanel.Depth + 22;
        UiKit.MakeLabel(t, "caption", "Your name on the leaderboards", 0, 165, 28, d, Palette.TextDim, bold: false);
        UiKit.MakeSprite(t, "fieldBox", "platform_field", -75, 100, d, 350, 80);
        var label = UiKit.MakeLabel(t, "fieldText", "", -232, 100, 36, d + 1, Palette.TextLight, TextAlign.Left);
        p.field = go.AddComponent<TextField>();
        p.field.label = label;
        p.field.maxLength = DisplayName.MaxLength;
        // A typed character must pass both tests: 'é' (U+00E9) lies within the range, while 'ł'
        // (U+0142) is refused whatever DisplayName says.
        p.field.accept = c => DisplayName.IsAllowed(c) && c is >= ' ' and <= '\u00ff';
        p.field.text = services.LocalPlayer?.DisplayName ?? "";
        p.field.onSubmit = _ => p.rename();
        p.renameBtn = UiKit.TextButton(t, "renameBtn", "platform_btn_blue", "RENAME", 195, 100, p.rename, 26, d, 150, 72);
        p.message = UiKit.MakeLabel(t, "message", "", 0, 35, 26, d, Palette.TextError, bold: false);
        p.codeBtn = UiKit.TextButton(t, "codeBtn", "platform_btn", "LINK ANOTHER DEVICE", 0, -40, p.requestCode, 30, d);
        p.code = UiKit.MakeLabel(t, "code", "", 0, -135, 56, d, Palette.TextGold);
        p.codeHint = UiKit.MakeLabel(t, "codeHint", "", 0, -185, 24, d, Palette.TextDim, bold: false);
        UiKit.TextButton(t, "signOutBtn", "platform_link", "SIGN OUT", 0, -255, p.signOut, 28, d);
        return p;
    }

    public override void Update()
    {
        if (PlatformScreens.TakeBackKey()) close();
    }

    public void rename()
    {
        if (busy) return;
        var name = field.text.Trim();
        if (!DisplayName.IsValid(name)) { message.text = "Type a name of 1 to " + DisplayName.MaxLength + " letters."; return; }
        // An unchanged name needs no request; only an earlier error is wiped.
        if (name == services.LocalPlayer?.DisplayName) { message.text = ""; return; }
        UiKit.PlayBtn();
        busy = true;
        message.text = "";
        UiKit.Enable(renameBtn, false);
        services.Rename(name, st =>
        {
            busy = false;
            if (gameObject.destroyed) return;
            UiKit.Enable(renameBtn, true);
            message.color = st == ServiceStatus.Success ? Palette.TextDim : Palette.TextError;
            // A rejection is worded here as a problem with the name, while other failures share
            // the general explanations.
            message.text = st == ServiceStatus.Success ? "Renamed." : st == ServiceStatus.Rejected ? "That name cannot be used." : PlatformPanel.Explain(st);
            if (st == ServiceStatus.Success) screens.PlayerChanged();
        });
    }

    public void requestCode()
    {
        if (busy) return;
        UiKit.PlayBtn();
        busy = true;
        UiKit.Enable(codeBtn, false);
        // Replaces any earlier code, so an old one cannot be taken for the answer to this request.
        code.text = "...";
        codeHint.text = "";
        services.RequestLinkCode((st, c) =>
        {
            busy = false;
            if (gameObject.destroyed) return;
            UiKit.Enable(codeBtn, true);
            // Success without a code counts as a failure and is explained as an internal error,
            // since the success status has no error to explain.
            if (st != ServiceStatus.Success || c == null)
            {
                code.text = "";
                codeHint.text = PlatformPanel.Explain(st == ServiceStatus.Success ? ServiceStatus.InternalError : st);
                return;
            }
            code.text = c.Code;
            // The expiry is shown in the device's own time: 14:05 UTC reads 16:05 on a device two
            // hours ahead.
            codeHint.text = "On the other device: SIGN IN, USE A LINK CODE. Valid until " + c.ExpiresAt.ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) + ".";
        });
    }

    public void signOut()
    {
        UiKit.PlayBtn();
        services.SignOut();
        screens.CloseAll();
    }

    public void close()
    {
        UiKit.PlayBtn();
        GameObject.Destroy(gameObject);
    }
}
