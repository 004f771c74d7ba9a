using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>Game services: sign-in, leaderboards, achievements, cloud save. Forwards to <see cref="services"/>.</summary>
public partial class NativeManager : Singleton<NativeManager>
{
    /// <summary>"kr", "jp" or "en": picks the localised pictures.</summary>
    public static string countryCode = "en";

    /// <summary>The platform behind this service; swapped for a real one (or a fake in tests) before Init.</summary>
    public IGameServices services = new LocalGameServices();

    static NativeManager() { StaticState.Register(ResetStatics); }

    private static void ResetStatics() => countryCode = "en";

    public void Init()
    {
        services.Init();
        getCountryCode();
    }

    /// <summary>From the device locale: Korean and Japanese regions keep theirs, every other region is "en".</summary>
    public void getCountryCode()
    {
        var c = Application.platform.Country.ToLowerInvariant();
        countryCode = c == "kr" || c == "jp" ? c : "en";
    }

    public void sendStar(int star) => services.sendStar(star);

    public void gameSave() => services.gameSave();
}
