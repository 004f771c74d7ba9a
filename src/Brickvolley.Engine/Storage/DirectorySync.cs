using System.Runtime.InteropServices;

namespace Brickvolley.Engine;

/// <summary>
/// Makes a rename inside a folder durable: on Unix a rename only survives a power cut once the folder
/// itself has been synced. .NET cannot open a directory as a file, so this goes to libc directly.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;
    private static bool _unsupported = OperatingSystem.IsWindows();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Best effort: where the platform offers no way, this does nothing.</summary>
    public static void Flush(string folder)
    {
        if (_unsupported) return;
        try
        {
            var fd = Open(folder, O_RDONLY);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unsupported = true;
        }
    }
}
