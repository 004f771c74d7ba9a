using System.Numerics;

namespace Brickvolley.Engine;

/// <summary>
/// A vertical scroll view: its <see cref="content"/> child is moved up and down inside a viewport of
/// <see cref="viewWidth"/> × <see cref="viewHeight"/> centred on this object. Dragged with the pointer,
/// turned with the wheel, and slid to a target position by <see cref="SetTarget"/>.
/// </summary>
public sealed class ScrollView : Component
{
    public Transform? content;
    public float viewWidth = 720f;
    public float viewHeight = 1000f;
    /// <summary>Height of the content; the scroll range is 0 .. max(0, contentHeight − viewHeight).</summary>
    public float contentHeight;
    /// <summary>Units per wheel notch.</summary>
    public float wheelStep = 120f;

    private float _scroll;
    private float? _target;
    private float _strength = 8f;
    internal bool dragging;
    internal float dragStartPointer, dragStartScroll;
    internal bool dragMoved;

    public float maxScroll => MathF.Max(0f, contentHeight - viewHeight);

    /// <summary>How far the content is scrolled down from its top (0 = top).</summary>
    public float scroll
    {
        get => _scroll;
        set { _scroll = Math.Clamp(value, 0f, maxScroll); Apply(); }
    }

    public float? target => _target;

    /// <summary>Slides towards <paramref name="scrollTo"/> (clamped) with a spring of the given strength.</summary>
    public void SetTarget(float scrollTo, float strength = 8f)
    {
        _target = Math.Clamp(scrollTo, 0f, maxScroll);
        _strength = strength;
    }

    internal void Tick(float dt)
    {
        if (_target is { } wanted && !dragging)
        {
            // The content may have shrunk since the target was set.
            var t = Math.Clamp(wanted, 0f, maxScroll);
            var k = 1f - MathF.Exp(-_strength * dt);
            var next = _scroll + (t - _scroll) * k;
            if (MathF.Abs(next - t) < 0.5f) { next = t; _target = null; }
            scroll = next;
        }
        // Content that shrank under the view never leaves it scrolled past the end.
        else if (_scroll > maxScroll) scroll = _scroll;
    }

    internal void StopTarget() => _target = null;

    private void Apply()
    {
        if (content != null) content.localPosition = new Vector3(content.localPosition.X, _scroll, content.localPosition.Z);
    }
}
