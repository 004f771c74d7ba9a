using Brickvolley.Desktop.Render;
using Brickvolley.Engine;
using Raylib_cs;

namespace Brickvolley.Desktop;

/// <summary>
/// The cloud save's cover: the screen as it stands, drawn again into a 1024 × 700 picture (the portrait
/// screen fitted in the middle on the backdrop colour) and encoded as PNG. Drawn on demand rather than read
/// back from the window, whose buffer holds no defined picture between frames.
/// </summary>
public static class CoverShot
{
    public const int Width = 1024, Height = 700;

    public static byte[]? Take(World world, SceneRenderer renderer)
    {
        var target = Raylib.LoadRenderTexture(Width, Height);
        if (target.Id == 0) return null;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Program.Backdrop);
            renderer.Draw(world, Viewport.Fit(Width, Height));
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();

            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures are stored bottom-up.
                Raylib.ImageFlipVertical(ref img);
                return EncodePng(img);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    private static unsafe byte[]? EncodePng(Image img)
    {
        var size = 0;
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var data = Raylib.ExportImageToMemory(img, ext, &size);
        if (data == null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
