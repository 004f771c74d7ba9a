using Brickvolley.Engine;
using Raylib_cs;

namespace Brickvolley.Desktop;

/// <summary>Raylib's mouse and keyboard as the game's finger and keys.</summary>
public static class InputSampler
{
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
        };
        for (var i = 0; i <= 9; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i));
        }
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        return list.ToArray();
    }

    public static void Sample(InputState input, Viewport vp)
    {
        input.screenWidth = vp.width;
        input.screenHeight = vp.height;
        input.pointer = vp.ToScreen(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.pointerDown = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.pointerUp = true;
        input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.wheel += Raylib.GetMouseWheelMove();
        input.ClearHeldKeys();
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) input.SetKeyDown(code);
            // Two keys can share a code (Escape, Backspace): held if either is.
            if (Raylib.IsKeyDown(key)) input.SetKeyHeld(code, true);
        }
    }
}
