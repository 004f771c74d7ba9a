using Brickvolley.Engine;

namespace Brickvolley.Desktop;

/// <summary>Opens the player's profile store for the desktop.</summary>
public static class ProfileStore
{
    /// <summary>
    /// The file-backed store in <paramref name="folder"/> (or the default folder); null with an error when it
    /// cannot be opened, for example while another copy of the game holds it.
    /// </summary>
    public static IKeyValueStore? Open(string? folder, out IDisposable? owner, out string? error)
    {
        owner = null;
        var dir = string.IsNullOrWhiteSpace(folder) ? FileStore.DefaultFolder() : Path.GetFullPath(folder);
        if (!FileStore.TryOpen(dir, out var store, out error)) return null;
        owner = store;
        return store;
    }
}
