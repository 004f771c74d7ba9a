using Brickvolley.Engine;

namespace Brickvolley.Desktop;

/// <summary>Opens the player's profile store for the desktop.</summary>
public static class ProfileStore
{
    /// <summary>The store in <paramref name="folder"/> (or the default folder); null with an error when it cannot be opened.</summary>
    public static IKeyValueStore? Open(string? folder, out IDisposable? owner, out string? error)
    {
        owner = null;
        error = null;
        // The file-backed store is not in this branch yet: a profile lives for the session only.
        _ = folder;
        return new MemoryStore();
    }
}
