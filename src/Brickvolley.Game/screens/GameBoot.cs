using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Everything the game registers with a world: its screens and templates.</summary>
public static class GameBoot
{
    /// <summary>The screen a fresh start opens.</summary>
    public static string FirstScreen = "INTRO";

    public static void Install(World world)
    {
        ArtCatalog.Install();
        world.screens["ART"] = ArtScreen.Build;
        world.screens["GAME"] = GameScreen.Build;
        world.screens["INTRO"] = IntroScreen.Build;
        world.screens["MORE"] = MoreScreen.Build;
        world.screens["TITLE"] = TitleScreen.Build;
        world.screens["STAGE"] = StageScreen.Build;
        HouseAdScreen.Install(world);
        GamePreview.Register(world);
        PlatformPreview.Register(world);
        world.screens["CLASSIC"] = ClassicScreen.Build;
        world.screens["ONESHOT"] = OneShotScreen.Build;
        world.screens["MULTI"] = MultiScreen.Build;
        BattlePreview.Register(world);
        CoreTemplates.Install(world);
    }

    /// <summary>A headless host with the game installed and every static holder reset.</summary>
    public static HeadlessHost Headless(ulong seed = 1, int width = 540, int height = 960, IKeyValueStore? store = null, IContentSource? content = null,
        HttpMessageHandler? http = null)
    {
        EnsureStaticsRegistered();
        return new HeadlessHost(seed, width, height, store, content, Install, http);
    }

    /// <summary>Touches every static holder so its reset is registered before the host resets them.</summary>
    public static void EnsureStaticsRegistered()
    {
        Vars.Reset();
        UNDO_DATA.Reset();
        TRIGGER_VARS.Reset();
    }
}
