using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Keeps a label showing a value read from elsewhere while the label is on screen.</summary>
public sealed class LiveText : Behaviour
{
    public Func<string>? read;
    private Label? _label;

    public override void Update()
    {
        if (read == null) return;
        _label ??= GetComponent<Label>();
        if (_label != null) _label.text = read();
    }
}
