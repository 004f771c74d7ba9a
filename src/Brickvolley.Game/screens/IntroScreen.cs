using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>The "INTRO" screen, the application's first: the maker's splash.</summary>
public static class IntroScreen
{
    public static void Build()
    {
        FrontArt.Install();
        var root = new GameObject("Intro");
        var tex = FrontUi.Node(root.transform, "bg").AddComponent<TextureView>();
        tex.textureName = "back/3";
        tex.width = 720 * 2;
        tex.height = 1280;
        tex.depth = -10;
        FrontUi.MakeSprite(root.transform, "logo", "intro_logo", 0, 80, 2);
        FrontUi.MakeLabel(root.transform, "name", "BRICKVOLLEY", 0, -220, 72, 3);
        FrontUi.MakeLabel(root.transform, "maker", "a ball-volley brick breaker", 0, -300, 30, 3, FrontUi.TextDim, bold: false);
        root.AddComponent<Intro>();
    }
}
