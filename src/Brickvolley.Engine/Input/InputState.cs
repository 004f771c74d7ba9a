using System.Numerics;

namespace Brickvolley.Engine;

public enum KeyCode
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Backspace, Space, Return, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Count,
}

/// <summary>
/// One frame's input as sampled by the host: pointer in screen pixels (origin bottom-left),
/// pointer down / held / released this frame, keys that went down this frame, wheel, screen size.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysDown = new bool[(int)KeyCode.Count];
    private readonly bool[] _keysHeld = new bool[(int)KeyCode.Count];

    public Vector2 pointer;
    public bool pointerDown, pointerHeld, pointerUp;
    public float wheel;
    public int screenWidth = 540, screenHeight = 960;

    // Characters typed this frame, in order; '\b' stands for a backspace.
    private readonly char[] _typed = new char[64];
    private int _typedCount;

    /// <summary>
    /// True when a text field took typed text in the last frame: the host then sends the keyboard as text
    /// (Backspace erases instead of going back; digits and letters are characters, not developer keys).
    /// </summary>
    public bool textFocus { get; private set; }
    private bool _textWanted;

    public bool GetKeyDown(KeyCode k) => _keysDown[(int)k];
    public void SetKeyDown(KeyCode k) => _keysDown[(int)k] = true;
    /// <summary>Whether a key is held this frame (the host sets it every frame).</summary>
    public bool GetKey(KeyCode k) => _keysHeld[(int)k];
    public void SetKeyHeld(KeyCode k, bool held) => _keysHeld[(int)k] = held;
    public void ClearHeldKeys() => Array.Clear(_keysHeld);

    /// <summary>The characters typed this frame ('\b' for a backspace).</summary>
    public ReadOnlySpan<char> typed => _typed.AsSpan(0, _typedCount);

    /// <summary>Adds one typed character; beyond a frame's buffer the rest of a burst is dropped.</summary>
    public void AddTyped(char c)
    {
        if (_typedCount < _typed.Length) _typed[_typedCount++] = c;
    }

    /// <summary>A text field takes typed text this frame; the host routes the keyboard to it next frame.</summary>
    public void WantText() => _textWanted = true;

    /// <summary>Clears the edge flags after a frame; the held state and position stay.</summary>
    public void EndFrame()
    {
        _typedCount = 0;
        textFocus = _textWanted;
        _textWanted = false;
        Array.Clear(_keysDown);
        pointerDown = false;
        pointerUp = false;
        wheel = 0;
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    public static Vector2 mousePosition => World.Current.input.pointer;
    public static bool GetMouseButtonDown(int button) => button == 0 && World.Current.input.pointerDown;
    public static bool GetMouseButton(int button) => button == 0 && World.Current.input.pointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && World.Current.input.pointerUp;
    public static bool GetKeyDown(KeyCode key) => World.Current.input.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => World.Current.input.GetKey(key);
    public static float mouseWheel => World.Current.input.wheel;
    /// <summary>What was typed this frame ('\b' for a backspace); empty most frames.</summary>
    public static string inputString => World.Current.input.typed.Length == 0 ? "" : new string(World.Current.input.typed);
}

/// <summary>The screen (the portrait virtual screen of the host) in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.input.screenWidth;
    public static int height => World.Current.input.screenHeight;
}
