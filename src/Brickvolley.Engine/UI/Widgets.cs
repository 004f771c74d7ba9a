namespace Brickvolley.Engine;

public enum TextAlign { Center, Left, Right }

/// <summary>Anything the renderer draws. Drawing order: depth first, then tree order.</summary>
public abstract class Widget : Component
{
    public int depth;
    public Color color = Color.white;
    /// <summary>What the host's renderer keeps for this widget between frames; the game never touches it.</summary>
    public object? rendererCache;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}

/// <summary>A sprite drawn from a named look.</summary>
public sealed class Sprite : Widget
{
    public string spriteName = "";
    public float width = 100f;
    public float height = 100f;
    /// <summary>0..1, the part drawn from the left (gauges).</summary>
    public float fillAmount = 1f;
    /// <summary>True: fill grows from the bottom instead of from the left.</summary>
    public bool fillVertical;

    /// <summary>Sets the size to the look's native size, when the art catalogue knows one.</summary>
    public void MakePixelPerfect()
    {
        if (SpriteCatalog.TryNativeSize(spriteName, out var w, out var h)) { width = w; height = h; }
    }
}

/// <summary>A text label.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private float _fontSize = 32f;
    private float _measured = -1f;

    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>Outline colour; alpha 0 for none.</summary>
    public Color outline = Color.clear;
    /// <summary>Bumped whenever the text changes, so a renderer can cache what it drew.</summary>
    public int version { get; private set; }

    // A number shown with SetNumber is formatted only when the text is read: a brick hit many times in one
    // frame formats its hit points once, when it is drawn, and not at every hit.
    private int _number;
    private bool _numberPending;

    public string text
    {
        get
        {
            if (_numberPending)
            {
                _text = NumberText.Format(_number);
                _numberPending = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (value == text) return;
            _text = value;
            _numberPending = false;
            _measured = -1f;
            version++;
        }
    }

    /// <summary>Shows a whole number in decimal; the same as setting <see cref="text"/> to it.</summary>
    public void SetNumber(int n)
    {
        if (_numberPending)
        {
            if (n == _number) return;
        }
        else if (NumberText.Is(_text, n)) return;
        _number = n;
        _numberPending = true;
        _measured = -1f;
        version++;
    }

    /// <summary>
    /// The size the text is drawn at: the size asked for, made smaller when the text would be wider than
    /// <see cref="maxWidth"/>.
    /// </summary>
    public float fontSize
    {
        get
        {
            // Unlimited labels (every brick's) never measure to be drawn.
            if (_maxWidth <= 0) return _fontSize;
            Fit();
            return _fitSize;
        }
        set { _fontSize = value; _measured = -1f; version++; }
    }

    /// <summary>The widest the text may be, in local units (0 = no limit): a longer text is drawn smaller.</summary>
    public float maxWidth
    {
        get => _maxWidth;
        set { _maxWidth = value; _measured = -1f; version++; }
    }

    /// <summary>Width of the text in local units, from the host's text measurer.</summary>
    public float width
    {
        get
        {
            Fit();
            return _measured;
        }
    }

    public float height => fontSize;

    private float _maxWidth;
    private float _fitSize;

    private void Fit()
    {
        if (_measured >= 0) return;
        _fitSize = _fontSize;
        _measured = TextMeasure.Measure(text, _fontSize);
        if (_maxWidth <= 0 || _measured <= _maxWidth) return;
        // Text width grows with the size; one correction and a check keep it inside for any measurer.
        _fitSize = _fontSize * _maxWidth / _measured;
        _measured = TextMeasure.Measure(text, _fitSize);
        while (_measured > _maxWidth && _fitSize > 1f)
        {
            _fitSize *= 0.95f;
            _measured = TextMeasure.Measure(text, _fitSize);
        }
    }
}

/// <summary>Decimal text of whole numbers, the small ones kept once made.</summary>
public static class NumberText
{
    private static readonly string?[] Small = new string?[1024];

    public static string Format(int n)
    {
        if ((uint)n >= (uint)Small.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A race makes the same text twice at worst.
        return Small[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether <paramref name="text"/> is exactly the decimal text of <paramref name="n"/>.</summary>
    public static bool Is(string text, int n)
    {
        Span<char> buf = stackalloc char[12];
        return n.TryFormat(buf, out var len, default, System.Globalization.CultureInfo.InvariantCulture)
               && text.AsSpan().SequenceEqual(buf[..len]);
    }
}

/// <summary>Measures label text. The desktop host installs its font's metrics; headless uses an estimate.</summary>
public static class TextMeasure
{
    private static Func<string, float, float>? _measure;

    public static void Install(Func<string, float, float>? measure) => _measure = measure;

    public static float Measure(string text, float size)
        => _measure != null ? _measure(text, size) : Estimate(text, size);

    public static float Estimate(string text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch == ' ' ? 0.3f : char.IsDigit(ch) ? 0.56f : char.IsUpper(ch) ? 0.68f : 0.55f;
        return MathF.Round(w * size);
    }
}

/// <summary>A picture by resource name ("back/3"), drawn stretched to its size.</summary>
public sealed class TextureView : Widget
{
    public string textureName = "";
    public float width = 100f;
    public float height = 100f;
}

/// <summary>An area that takes pointer presses; a press released over it is a click.</summary>
public sealed class TouchArea : Component
{
    public float width = 100f;
    public float height = 100f;
    /// <summary>Runs on release over the area.</summary>
    public Action? onClick;
    /// <summary>True while the pointer that went down on this area is held.</summary>
    public bool pressed { get; internal set; }
    /// <summary>Scale the object takes while pressed (a pressed look).</summary>
    public float pressedScale = 0.94f;
    internal System.Numerics.Vector3 _restScale, _pressedLook;
}

/// <summary>Maps sprite names to native sizes; the game's art catalogue fills it.</summary>
public static class SpriteCatalog
{
    private static readonly Dictionary<string, (float w, float h)> Sizes = new(StringComparer.Ordinal);

    public static void SetNativeSize(string name, float w, float h) { lock (Sizes) Sizes[name] = (w, h); }

    public static bool TryNativeSize(string name, out float w, out float h)
    {
        lock (Sizes)
        {
            if (Sizes.TryGetValue(name, out var s)) { w = s.w; h = s.h; return true; }
        }
        w = h = 0;
        return false;
    }
}
