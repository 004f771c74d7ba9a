namespace Brickvolley.Engine;

/// <summary>Where text resources and pictures come from, by name ("map/12", "back/3").</summary>
public interface IContentSource
{
    /// <summary>The text of a resource, or null when there is none.</summary>
    string? ReadText(string name);
    /// <summary>Full path of a picture file for the name, or null.</summary>
    string? PicturePath(string name);
}

/// <summary>Resources from a folder: "map/12" is map/12.txt (or map/12), "back/3" is back/3.png.</summary>
public sealed class FolderContent : IContentSource
{
    public const long MaxTextBytes = 1 << 20;
    public readonly string root;

    public FolderContent(string root) { this.root = root; }

    /// <summary>The content folder copied next to the binaries.</summary>
    public static FolderContent Default() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    private string? Resolve(string name, string ext)
    {
        // Names are ours, but refuse anything that could walk out of the content folder.
        if (name.Length == 0 || name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        var basePath = Path.Combine(root, name);
        if (File.Exists(basePath + ext)) return basePath + ext;
        return File.Exists(basePath) ? basePath : null;
    }

    public string? ReadText(string name)
    {
        var p = Resolve(name, ".txt");
        if (p == null) return null;
        try
        {
            var info = new FileInfo(p);
            if (info.Length > MaxTextBytes) { Log.Error($"resource {name} is too large ({info.Length} bytes)"); return null; }
            return File.ReadAllText(p);
        }
        catch (IOException ex) { Log.Error($"resource {name} could not be read: {ex.Message}"); return null; }
        catch (UnauthorizedAccessException ex) { Log.Error($"resource {name} could not be read: {ex.Message}"); return null; }
    }

    public string? PicturePath(string name) => Resolve(name, ".png");
}

/// <summary>Text resources kept in memory (tests).</summary>
public sealed class MemoryContent : IContentSource
{
    public readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    public IContentSource? fallback;

    public string? ReadText(string name) => texts.TryGetValue(name, out var t) ? t : fallback?.ReadText(name);
    public string? PicturePath(string name) => fallback?.PicturePath(name);
}

/// <summary>Templates (C# factories) by name, and static access to the world's content.</summary>
public static class Resources
{
    public static string? LoadText(string name) => World.Current.content.ReadText(name);
    public static string? PicturePath(string name) => World.Current.content.PicturePath(name);

    /// <summary>Creates an object from the named template under <paramref name="parent"/>; null if unknown.</summary>
    public static GameObject? Instantiate(string template, Transform? parent = null)
        => World.Current.templates.TryGetValue(template, out var f) ? f(parent) : null;
}
