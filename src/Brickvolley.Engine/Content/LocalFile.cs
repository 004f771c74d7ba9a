using System.Runtime.InteropServices;
using System.Text;

namespace Brickvolley.Engine;

/// <summary>What a path names on disk.</summary>
public enum FileKind { Missing, Regular, Folder, Special }

/// <summary>
/// Reading a file named by someone else: a FIFO blocks the opener until a writer comes, a device never ends and
/// claims a length of 0, so the kind is checked before opening and the length is never trusted.
/// </summary>
public static class LocalFile
{
    private const int TypeMask = 0xF000;
    private static bool _noStat = OperatingSystem.IsWindows();

    // .NET offers no file type beyond "folder or not"; its own native layer has stat with a fixed layout
    // whose second int is the mode (type bits normalised to the usual S_IF* values on every Unix).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    /// <summary>The kind of <paramref name="path"/> (links followed), and for a special file what it is.</summary>
    public static FileKind KindOf(string path, out string what)
    {
        what = "";
        if (Directory.Exists(path)) { what = "a folder"; return FileKind.Folder; }
        if (!File.Exists(path)) return FileKind.Missing;
        if (_noStat) return FileKind.Regular;
        int mode;
        try
        {
            var status = new byte[256];
            if (Stat(path, status) != 0) return FileKind.Regular; // it vanished or cannot be looked at; opening will say why
            mode = BitConverter.ToInt32(status, 4) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _noStat = true;
            return FileKind.Regular;
        }
        switch (mode)
        {
            case 0x8000: return FileKind.Regular;
            case 0x4000: what = "a folder"; return FileKind.Folder;
            case 0x1000: what = "a FIFO (named pipe)"; break;
            case 0x2000: what = "a character device"; break;
            case 0x6000: what = "a block device"; break;
            case 0xC000: what = "a socket"; break;
            default: what = "not a regular file"; break;
        }
        return FileKind.Special;
    }

    /// <summary>
    /// Reads a regular file as UTF-8 text, at most <paramref name="maxBytes"/> bytes, whatever length it claims.
    /// Never throws for a bad path or file; false with a line that says what is wrong.
    /// </summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            switch (KindOf(path, out var what))
            {
                case FileKind.Missing: error = $"{path} not found"; return false;
                case FileKind.Folder:
                case FileKind.Special: error = $"{path} is {what}, not a file"; return false;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var bytes = new byte[Math.Min(maxBytes + 1L, fs.CanSeek ? Math.Max(fs.Length + 1, 4096) : maxBytes + 1L)];
            var n = 0;
            while (true)
            {
                if (n == bytes.Length)
                {
                    if (n > maxBytes) { error = $"{path} is too large (more than {maxBytes} bytes)"; return false; }
                    Array.Resize(ref bytes, (int)Math.Min(maxBytes + 1L, bytes.Length * 2L));
                }
                var got = fs.Read(bytes, n, bytes.Length - n);
                if (got == 0) break;
                n += got;
            }
            if (n > maxBytes) { error = $"{path} is too large (more than {maxBytes} bytes)"; return false; }
            text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes, 0, n);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path} could not be read: {e.Message}";
            return false;
        }
    }
}
