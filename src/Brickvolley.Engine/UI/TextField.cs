namespace Brickvolley.Engine;

/// <summary>
/// A one-line text field shown through a <see cref="Label"/>: while focused it takes what is typed
/// ('\b' erases the last character), Return submits, and a blinking caret follows the text.
/// </summary>
public sealed class TextField : Behaviour
{
    public Label? label;
    public int maxLength = 16;
    /// <summary>Which characters the field takes; the rest are dropped as they are typed.</summary>
    public Func<char, bool> accept = c => c >= ' ' && c != '\u007f';
    /// <summary>Return was pressed while focused.</summary>
    public Action<string>? onSubmit;
    /// <summary>The text changed by typing.</summary>
    public Action<string>? onChange;
    /// <summary>Shown in place of empty text when not focused.</summary>
    public string placeholder = "";
    public bool focused = true;

    private string _text = "";
    private string _shown = "\0";
    private float _blink;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            _text = value.Length > maxLength ? value[..maxLength] : value;
            Show();
        }
    }

    public override void Update()
    {
        if (!focused) { Show(); return; }
        var input = World.Current.input;
        input.WantText();
        var typed = input.typed;
        if (typed.Length > 0)
        {
            var before = _text;
            var chars = new System.Text.StringBuilder(_text, maxLength + typed.Length);
            foreach (var c in typed)
            {
                if (c == '\b') { if (chars.Length > 0) chars.Length--; }
                else if (chars.Length < maxLength && accept(c)) chars.Append(c);
            }
            _text = chars.ToString();
            _blink = 0;
            if (_text != before) onChange?.Invoke(_text);
        }
        if (input.GetKeyDown(KeyCode.Return)) onSubmit?.Invoke(_text);
        _blink += Time.unscaledDeltaTime;
        if (_blink >= 1f) _blink -= 1f;
        Show();
    }

    private void Show()
    {
        if (label == null) return;
        var shown = focused ? (_blink < 0.5f ? _text + "|" : _text + " ") : _text.Length == 0 ? placeholder : _text;
        if (shown == _shown) return;
        _shown = shown;
        label.text = shown;
    }
}
