using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>
/// Tells the player when progress is at risk: a notice when the profile was found damaged at start (what
/// happened, where the damaged file was kept), and a warning bar for as long as saving fails, while saving
/// is tried again every few seconds. Lives across screen changes, above every screen.
/// </summary>
public sealed class ProfileWatch : Behaviour
{
    public const int Depth = 31000;
    /// <summary>Seconds of real time between two tries of a failed save.</summary>
    public const float RetrySeconds = 5f;
    private const int LineChars = 44;

    public GameObject notice = null!;
    public GameObject warning = null!;
    public Label warningText = null!;
    private IStoreHealth? _health;
    private float _untilRetry;
    // The reason shown, so a save that keeps failing does not make its line again every frame.
    private string? _shownError;
    private bool _errorShown;

    public static bool exists => GameObject.Find("ProfileWatch") is { destroyed: false };

    /// <summary>Starts watching the current store; shows the load notice at once when there is one.</summary>
    public static ProfileWatch? Create()
    {
        var health = PlayerPrefs.health;
        if (health == null) return null;
        var root = new GameObject("ProfileWatch");
        GameObject.DontDestroyOnLoad(root);
        var w = root.AddComponent<ProfileWatch>();
        w._health = health;
        w.notice = BuildNotice(root.transform, health.loadNotice, w.closeNotice);
        w.notice.SetActive(health.loadNotice != null);

        w.warning = UiKit.Node(root.transform, "saveWarning", 0, 420);
        UiKit.AddSprite(w.warning, "ui_panel", Depth, 660, 110).color = Color.FromBytes(120, 32, 40);
        UiKit.MakeLabel(w.warning.transform, "title", "PROGRESS IS NOT BEING SAVED", 0, 22, 28, Depth + 1, Palette.TextGold);
        w.warningText = UiKit.MakeLabel(w.warning.transform, "reason", "", 0, -20, 20, Depth + 1, Palette.TextLight, bold: false);
        w.warningText.maxWidth = 620;
        w.warning.SetActive(false);
        if (health.loadNotice != null) Log.Warn("profile: the player was told: " + health.loadNotice.Describe().Replace('\n', ' '));
        return w;
    }

    private static GameObject BuildNotice(Transform parent, StoreNotice? what, Action onClose)
    {
        var go = UiKit.Node(parent, "profileNotice");
        UiKit.MakeShade(go.transform, "shade", Depth + 10);
        UiKit.MakeSprite(go.transform, "frame", "ui_panel", 0, 0, Depth + 11, 640, 620);
        UiKit.MakeLabel(go.transform, "title", "PROFILE DAMAGED", 0, 240, 44, Depth + 12, Palette.TextGold);
        var lines = what == null ? new List<string>() : Wrap(what.Describe(), LineChars);
        var y = 170f;
        for (var i = 0; i < lines.Count && i < 10; i++, y -= 34)
            UiKit.MakeLabel(go.transform, "line" + i, lines[i], 0, y, 24, Depth + 12, Palette.TextLight, bold: false).maxWidth = 580;
        var ok = UiKit.MakeButton(go.transform, "okBtn", "ui_btn_yes", 0, -230, Depth + 12, onClose);
        UiKit.MakeLabel(ok.transform, "caption", "OK", 0, 0, 44, Depth + 13);
        return go;
    }

    /// <summary>Lines of at most <paramref name="width"/> characters, broken at spaces and path separators.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var rest = para;
            while (rest.Length > width)
            {
                var cut = rest.LastIndexOfAny(new[] { ' ', '/', '\\' }, width);
                if (cut <= 0) cut = width;
                else if (rest[cut] != ' ') cut++; // a separator stays at the end of its line
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        return lines;
    }

    public void closeNotice()
    {
        UiKit.PlayBtn();
        notice.SetActive(false);
    }

    public override void Update()
    {
        if (_health == null) return;
        if (!_health.unsaved)
        {
            if (warning.activeSelf) warning.SetActive(false);
            _untilRetry = RetrySeconds;
            return;
        }
        if (!warning.activeSelf)
        {
            warning.SetActive(true);
            _untilRetry = RetrySeconds;
        }
        var error = _health.saveError;
        if (!_errorShown || error != _shownError)
        {
            warningText.text = $"{error} - trying again";
            _shownError = error;
            _errorShown = true;
        }
        _untilRetry -= Time.unscaledDeltaTime;
        if (_untilRetry > 0) return;
        _untilRetry = RetrySeconds;
        if (_health.RetrySave()) warning.SetActive(false);
    }

    public override void OnApplicationPause(bool paused)
    {
        // Going to the background is the last moment a phone gives: try once more at once.
        if (paused && _health is { unsaved: true }) _health.RetrySave();
    }
}
