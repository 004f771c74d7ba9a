namespace Brickvolley.Engine;

/// <summary>
/// Pictures made at run time (an avatar fetched over HTTP), by name, as encoded image bytes; the host decodes
/// them when a texture names one. Only the newest few are kept.
/// </summary>
public static class Pictures
{
    public const int MaxKept = 16;
    private static readonly object Lock = new();
    private static readonly List<(string name, byte[] bytes)> Kept = new();

    public static void Put(string name, byte[] bytes)
    {
        lock (Lock)
        {
            Kept.RemoveAll(k => k.name == name);
            Kept.Add((name, bytes));
            if (Kept.Count > MaxKept) Kept.RemoveAt(0);
        }
    }

    public static bool TryGet(string name, out byte[] bytes)
    {
        lock (Lock)
        {
            foreach (var k in Kept)
                if (k.name == name) { bytes = k.bytes; return true; }
        }
        bytes = Array.Empty<byte>();
        return false;
    }
}
