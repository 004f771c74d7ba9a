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
        if (input.textFocus)
        {
            SampleText(input);
            return;
        }
        // Characters typed while no field listens are dropped, so they do not arrive all at once later.
        while (Raylib.GetCharPressed() != 0) { }
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) input.SetKeyDown(code);
            // Two keys can share a code (Escape, Backspace): held if either is.
            if (Raylib.IsKeyDown(key)) input.SetKeyHeld(code, true);
        }
    }

    /// <summary>
    /// The keyboard as text: typed characters, Backspace as '\b' (repeating while held); Escape and Enter
    /// stay keys so a panel can still be closed or confirmed. Nothing else is a key, so typing a digit
    /// never fires a developer key.
    /// </summary>
    private static void SampleText(InputState input)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0xFFFF) input.AddTyped((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTyped('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.SetKeyDown(KeyCode.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.SetKeyDown(KeyCode.Return);
        input.SetKeyHeld(KeyCode.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
    }
}
