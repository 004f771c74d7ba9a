using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brickvolley.Desktop.Render;

/// <summary>
/// Textures with their whole mip chain. Generating mip levels on a software renderer compiles a filter for
/// every new format and size on first use (tens of milliseconds each), so the levels it made once are read
/// back and kept, and later starts upload them as they are: the picture is the same to the last bit.
/// </summary>
internal static unsafe class GpuTextures
{
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlPackAlignment = 0x0D05;
    private const uint GlUnpackAlignment = 0x0CF5;

    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a format kept in the bake cache"),
    };

    /// <summary>Levels of a full chain down to 1 × 1, as the GPU makes them.</summary>
    public static int LevelCount(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    /// <summary>Whether textures can be read back and filled in strips here.</summary>
    public static bool canStream => Gl.Ready;

    /// <summary>Bytes of the first <paramref name="levels"/> levels, one after another.</summary>
    public static long ChainBytes(int w, int h, int bpp, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++) total += (long)Math.Max(1, w >> i) * Math.Max(1, h >> i) * bpp;
        return total;
    }

    /// <summary>Level 0 uploaded and its mip levels made by the GPU, filtered and clamped.</summary>
    public static Texture2D UploadAndFilter(byte[] pixels, int w, int h, PixelFormat format)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = format };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Finish(tex);
        return tex;
    }

    /// <summary>
    /// Level 0 only, filtered bilinear and clamped: for uploads in the middle of a frame, whose mip levels are
    /// made between frames (<see cref="MakeLevels"/>).
    /// </summary>
    public static Texture2D UploadLevelZero(byte[] pixels, int w, int h, PixelFormat format)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = format };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Has the GPU make a texture's mip levels and filters it trilinear; the texture gains its levels.</summary>
    public static void MakeLevels(ref Texture2D tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
    }

    /// <summary>A texture from a whole chain of levels laid one after another.</summary>
    public static Texture2D UploadChain(byte* chain, int w, int h, PixelFormat format, int levels, bool clamp = true)
    {
        var id = Rlgl.LoadTexture(chain, w, h, format, levels);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = format };
        Finish(tex, clamp);
        return tex;
    }

    /// <summary>A texture with room for a whole chain of levels and nothing in them yet; fill it with <see cref="UploadRows"/>.</summary>
    public static Texture2D Allocate(int w, int h, PixelFormat format, int levels)
    {
        var id = Rlgl.LoadTexture(null, w, h, format, levels);
        return new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = format };
    }

    /// <summary>Rows [row, row + rows) of one level, <paramref name="w"/> pixels wide.</summary>
    public static void UploadRows(Texture2D tex, int level, int row, int w, int rows, byte* pixels)
    {
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(tex.Format, &internalFormat, &glFormat, &glType);
        Gl.PixelStore(GlUnpackAlignment, 1);
        Gl.BindTexture(GlTexture2D, tex.Id);
        Gl.TexSubImage(GlTexture2D, level, 0, row, w, rows, glFormat, glType, pixels);
        Gl.BindTexture(GlTexture2D, 0);
    }

    public static void Finish(Texture2D tex, bool clamp = true)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        if (clamp) Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>
    /// Every level of a texture, one after another; null where the driver cannot give them back or level 0
    /// does not read back as <paramref name="level0"/> (then nothing is kept rather than a wrong picture).
    /// </summary>
    public static byte[]? ReadChain(Texture2D tex, ReadOnlySpan<byte> level0)
    {
        if (!Gl.Ready || tex.Id == 0) return null;
        var bpp = BytesPerPixel(tex.Format);
        var levels = tex.Mipmaps;
        if (levels != LevelCount(tex.Width, tex.Height)) return null;
        var chain = new byte[ChainBytes(tex.Width, tex.Height, bpp, levels)];
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(tex.Format, &internalFormat, &glFormat, &glType);
        Gl.PixelStore(GlPackAlignment, 1);
        Gl.BindTexture(GlTexture2D, tex.Id);
        fixed (byte* p = chain)
        {
            long at = 0;
            for (var i = 0; i < levels; i++)
            {
                Gl.GetTexImage(GlTexture2D, i, glFormat, glType, p + at);
                at += (long)Math.Max(1, tex.Width >> i) * Math.Max(1, tex.Height >> i) * bpp;
            }
        }
        Gl.BindTexture(GlTexture2D, 0);
        Gl.PixelStore(GlPackAlignment, 4);
        return chain.AsSpan(0, level0.Length).SequenceEqual(level0) ? chain : null;
    }

    /// <summary>The few GL entry points Raylib does not offer, from the system's GL library.</summary>
    private static class Gl
    {
        public static readonly bool Ready;
        private static readonly delegate* unmanaged<uint, int, uint, uint, void*, void> _getTexImage;
        private static readonly delegate* unmanaged<uint, uint, void> _bindTexture;
        private static readonly delegate* unmanaged<uint, int, void> _pixelStore;
        private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage;

        static Gl()
        {
            var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glGetTexImage", out var get) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                    && NativeLibrary.TryGetExport(lib, "glPixelStorei", out var store) && NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var sub))
                {
                    _texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
                    _getTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)get;
                    _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                    _pixelStore = (delegate* unmanaged<uint, int, void>)store;
                    Ready = true;
                    return;
                }
            }
        }

        public static void GetTexImage(uint target, int level, uint format, uint type, void* pixels) => _getTexImage(target, level, format, type, pixels);
        public static void BindTexture(uint target, uint id) => _bindTexture(target, id);
        public static void PixelStore(uint name, int value) => _pixelStore(name, value);
        public static void TexSubImage(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* pixels) =>
            _texSubImage(target, level, x, y, w, h, format, type, pixels);
    }
}
