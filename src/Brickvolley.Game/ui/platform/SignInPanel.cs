/*
 * Signs the player in by display name or by link code, using one text field that switches between
 * the two modes. Create builds the controls and starts in name mode; submit checks the text
 * locally, marks the panel busy and sends the request, and answer either finishes or shows the
 * reason for failure and lets the player retry. While busy, submitting, switching and closing are
 * all ignored. The result goes out once through done, from finish or, if the panel is destroyed
 * first, from OnDestroy.
 */
using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// The platform's sign-in panel: the display name typed on the keyboard (prefilled from the computer's
/// user name), or a link code from another device to sign in as the same player.
/// </summary>
public sealed class SignInPanel : Behaviour
{
    /// <summary>
    /// Serves both as the field's limit and as the exact length submit demands.
    /// </summary>
    public const int CodeLength = 8;

    public IGameServices services = null!;
    public Action<bool>? done;
    public TextField field = null!;
    public Label caption = null!;
    public Label message = null!;
    public GameObject submitBtn = null!;
    public Label submitCaption = null!;
    public Label switchCaption = null!;
    public GameObject switchBtn = null!;
    public bool codeMode;
    /// <summary>
    /// True from sending a request until its answer. It is tested in the methods themselves because
    /// the keyboard can reach submit and close without the dimmed buttons.
    /// </summary>
    public bool busy;
    /// <summary>
    /// The name to show in name mode; it holds the typed name while the field is used for a code.
    /// </summary>
    private string _name = "";

    /// <summary>Letters and digits; which of them a code really uses is the server's business.</summary>
    public static bool IsCodeChar(char c) => c is >= 'A' and <= 'Z' or >= '0' and <= '9';

    public static SignInPanel Create(Transform parent, IGameServices services, string suggestedName, Action<bool> done)
    {
        SignInPanel? panel = null;
        var go = PlatformPanel.Frame(parent, "SignInPanel", "SIGN IN", "platform_panel_small", 240, 270, 280, () => panel!.close());
        var t = go.transform;
        panel = go.AddComponent<SignInPanel>();
        const int d = PlatformPanel.Depth + 2;
        panel.caption = UiKit.MakeLabel(t, "caption", "", 0, 150, 30, d, Palette.TextDim, bold: false);
        UiKit.MakeSprite(t, "fieldBox", "platform_field", 0, 70, d);
        var label = UiKit.MakeLabel(t, "fieldText", "", -225, 70, 44, d + 1, Palette.TextLight, TextAlign.Left);
        panel.field = go.AddComponent<TextField>();
        panel.field.label = label;
        panel.field.onSubmit = _ => panel.submit();
        panel.message = UiKit.MakeLabel(t, "message", "", 0, -10, 28, d, Palette.TextError, bold: false);
        panel.submitBtn = UiKit.TextButton(t, "submitBtn", "platform_btn", "", 0, -105, panel.submit, 40, d);
        // Looked up by the child name "caption", so the text button must go on naming its label
        // that way.
        panel.submitCaption = panel.submitBtn.transform.Find("caption")!.gameObject.GetComponent<Label>()!;
        panel.switchBtn = UiKit.TextButton(t, "switchBtn", "platform_link", "", 0, -225, panel.toggleMode, 28, d);
        panel.switchCaption = panel.switchBtn.transform.Find("caption")!.gameObject.GetComponent<Label>()!;
        panel.services = services;
        panel.done = done;
        panel._name = DisplayName.Suggest(suggestedName);
        // Comes after the wiring because it writes to the field and to every label made above.
        panel.showNameMode();
        return panel;
    }

    public override void Update()
    {
        // The key is claimed even while busy, when close does nothing, so the screen beneath does
        // not react to it either.
        if (PlatformScreens.TakeBackKey()) close();
    }

    private void showNameMode()
    {
        codeMode = false;
        caption.text = "Your name on the leaderboards";
        field.maxLength = DisplayName.MaxLength;
        // A character must pass both tests: allowed in a display name, and within the range from
        // space to U+00FF.
        field.accept = c => DisplayName.IsAllowed(c) && c is >= ' ' and <= '\u00ff';
        field.text = _name;
        submitCaption.text = "SIGN IN";
        switchCaption.text = "USE A LINK CODE";
        message.text = "";
    }

    private void showCodeMode()
    {
        codeMode = true;
        // Saved before the field is emptied below, so switching back restores what was typed.
        _name = field.text;
        caption.text = "Code shown on your other device";
        field.maxLength = CodeLength;
        // Tested in upper case so that small letters can be typed as well; the handler below then
        // converts them.
        field.accept = c => IsCodeChar(char.ToUpperInvariant(c));
        // Typing "ab1" turns into "AB1". The comparison stops the handler from rewriting text that
        // is already in capitals, which also ends any repeat call caused by its own change.
        field.onChange = s => { var up = s.ToUpperInvariant(); if (up != s) field.text = up; };
        field.text = "";
        submitCaption.text = "LINK";
        switchCaption.text = "USE A NAME";
        message.text = "";
    }

    public void toggleMode()
    {
        if (busy) return;
        UiKit.PlayBtn();
        // The capitals handler has to go before the name returns, or names typed from then on
        // would be forced into upper case.
        if (codeMode) { field.onChange = null; showNameMode(); }
        else showCodeMode();
    }

    public void submit()
    {
        if (busy) return;
        var text = field.text.Trim();
        if (codeMode)
        {
            // A code of the wrong length is refused here without a request; 7 characters only
            // bring up the message.
            if (text.Length != CodeLength) { message.text = $"The code has {CodeLength} characters."; return; }
            setBusy(true, "LINKING...");
            services.RedeemLinkCode(text, answer);
        }
        else
        {
            if (!DisplayName.IsValid(text)) { message.text = "Type a name of 1 to " + DisplayName.MaxLength + " letters."; return; }
            // Shows the trimmed name that is really sent, so " Ann " becomes "Ann" in the field.
            field.text = text;
            // Set before the request goes out, so that an immediate answer clears the busy state
            // rather than being overwritten by it.
            setBusy(true, "SIGNING IN...");
            services.SignIn(text, answer);
        }
    }

    /// <summary>
    /// Switches the whole panel at once: field focus, both buttons and the caption. It also wipes
    /// the message, so an error text must be set after this call, as answer does.
    /// </summary>
    private void setBusy(bool on, string caption)
    {
        busy = on;
        field.focused = !on;
        submitCaption.text = caption;
        message.text = "";
        UiKit.Enable(submitBtn, !on);
        UiKit.Enable(switchBtn, !on);
    }

    private void answer(ServiceStatus st)
    {
        // A screen change can remove the panel while a request is running; OnDestroy has then
        // answered false, and a late success is not reported here.
        if (gameObject.destroyed) return;
        setBusy(false, codeMode ? "LINK" : "SIGN IN");
        if (st == ServiceStatus.Success) { finish(true); return; }
        // Rejected is worded by mode, which cannot have changed since sending because toggleMode
        // is blocked while busy. Other failures use the shared texts.
        message.text = st == ServiceStatus.Rejected
            ? codeMode ? "That code is wrong, used or expired." : "That name cannot be used."
            : PlatformPanel.Explain(st);
    }

    public void close()
    {
        if (busy) return;
        UiKit.PlayBtn();
        finish(false);
    }

    /// <summary>
    /// Takes done away before Destroy, so that OnDestroy cannot follow a successful sign-in with a
    /// false.
    /// </summary>
    private void finish(bool signedIn)
    {
        var d = done;
        done = null;
        GameObject.Destroy(gameObject);
        d?.Invoke(signedIn);
    }

    /// <summary>Gone with its screen: the sign-in did not happen.</summary>
    public override void OnDestroy()
    {
        var d = done;
        done = null;
        d?.Invoke(false);
    }
}
