using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Developer screen: every sprite look with its name under it. (Skeleton.)</summary>
public static class ArtScreen
{
    public static void Build()
    {
        var root = new GameObject("ArtRoot");
        var lbl = new GameObject("Title", root.transform).AddComponent<Label>();
        lbl.text = "ART";
    }
}
