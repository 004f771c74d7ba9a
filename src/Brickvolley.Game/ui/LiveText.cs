using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Keeps a label showing a number read from elsewhere while the label is on screen; the text is made only when
/// the number changes, so an open panel formats nothing per frame.
/// </summary>
public sealed class LiveText : Behaviour
{
    public Func<int>? read;
    public Func<int, string> format = n => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private Label? _label;
    private int _shown;
    private bool _any;

    public override void Update()
    {
        if (read == null) return;
        var n = read();
        if (_any && n == _shown) return;
        _label ??= GetComponent<Label>();
        if (_label == null) return;
        _label.text = format(n);
        _shown = n;
        _any = true;
    }
}
