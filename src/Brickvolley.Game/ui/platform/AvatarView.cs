using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Avatar pictures fetched once per address through the platform and kept as run-time pictures.
/// Until one arrives (or when it cannot be had) a view shows a disc with the player's initial.
/// </summary>
public sealed class AvatarCache
{
    private readonly Func<IGameServices> _services;
    private readonly Dictionary<string, string?> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<string>>> _waiting = new(StringComparer.Ordinal);
    /// <summary>Bounds the addresses kept; a leaderboard shows about a hundred.</summary>
    public const int MaxEntries = 512;

    public AvatarCache(Func<IGameServices> services) { _services = services; }

    /// <summary>Calls <paramref name="ready"/> with the picture name once the avatar is there (at once when it already is).</summary>
    public void Get(string url, Action<string> ready)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (_names.TryGetValue(url, out var name))
        {
            if (name != null) ready(name);
            return;
        }
        if (_waiting.TryGetValue(url, out var list)) { list.Add(ready); return; }
        if (_names.Count + _waiting.Count >= MaxEntries) return;
        _waiting[url] = new List<Action<string>> { ready };
        _services().LoadImage(url, png =>
        {
            _waiting.Remove(url, out var waiting);
            string? picture = null;
            var world = World.CurrentOrNull;
            if (png != null && world != null)
            {
                picture = "avatar/" + _names.Count;
                if (!world.pictures.Put(picture, png)) { Log.Warn($"avatar from {PlatformPanel.Shown(url, 80)} is not a usable PNG"); picture = null; }
            }
            _names[url] = picture;
            if (picture != null && waiting != null) foreach (var w in waiting) w(picture);
        });
    }
}

/// <summary>A round avatar: the player's initial on a disc, replaced by their picture once it arrives.</summary>
public sealed class AvatarView : Behaviour
{
    public Sprite disc = null!;
    public Label initial = null!;
    public TextureView picture = null!;
    private int _ticket;

    public static AvatarView Create(Transform parent, string name, float x, float y, float size, int depth)
    {
        var go = UiKit.Node(parent, name, x, y);
        var v = go.AddComponent<AvatarView>();
        v.disc = UiKit.AddSprite(go, "platform_avatar", depth, size, size);
        v.initial = UiKit.MakeLabel(go.transform, "initial", "", 0, 0, size * 0.5f, depth + 1, Palette.Ink);
        var pic = UiKit.Node(go.transform, "picture");
        v.picture = pic.AddComponent<TextureView>();
        v.picture.width = size;
        v.picture.height = size;
        v.picture.depth = depth + 2;
        pic.SetActive(false);
        return v;
    }

    public void Show(AvatarCache? cache, string url, string displayName)
    {
        var ticket = ++_ticket;
        initial.text = displayName.Length > 0 ? char.ToUpperInvariant(displayName[0]).ToString() : "?";
        picture.gameObject.SetActive(false);
        cache?.Get(url, pictureName =>
        {
            // The row may show someone else by now, or be gone with its screen.
            if (ticket != _ticket || gameObject.destroyed) return;
            picture.textureName = pictureName;
            picture.gameObject.SetActive(true);
        });
    }
}
