using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Start-up display settings of a scene (front end and every match). Creating it prepares the shared skin
/// and text styles through <see cref="SetupGUIStyles"/> on the same object, before any window is drawn;
/// at the start of its scene it applies the stored quality level, look sensitivity, sound volume and key
/// bindings, and then turns itself off, so it draws nothing.
/// </summary>
public partial class OptionsSettings : Component, IRoomControllerUser
{
    public RoomController? rc { get; set; }
    /// <summary>The menu that owns this component in the front end.</summary>
    public ConnectMenu? menu { get; set; }

    public List<(int width, int height)> screenReolsutions = new();
    public string[] availableQualities = [];
    public float mouseSensitivity;
    public int selectedResolution;
    public int selectedQuality;
    public string qualityPrefsName = "Quality";
    public const string VolumePrefsName = "Volume";
    /// <summary>Stored key of binding slot n: "KEY" + n.</summary>
    public const string KeyPrefsPrefix = "KEY";

    protected override void Awake()
    {
        // the styles must be ready before the first interface pass of any window on this object
        if (GetComponent<SetupGUIStyles>() == null) gameObject.AddComponent<SetupGUIStyles>();
    }

    protected override void Start()
    {
        enabled = false;
        ApplyStored(game);
        availableQualities = QualitySettings.names;
        selectedQuality = QualitySettings.Of(game).level;
        mouseSensitivity = GameSettings.Of(game).mouseSensitivity;
        screenReolsutions = game.Renderer.resolutions.ToList();
        selectedResolution = Math.Max(0, screenReolsutions.IndexOf((game.Renderer.width, game.Renderer.height)));
    }

    /// <summary>Quality level from "Quality": half the number of levels when absent or out of range.</summary>
    public static int StoredQuality(IPreferences prefs, string key = "Quality")
    {
        var count = QualitySettings.names.Length;
        var q = prefs.HasKey(key) ? prefs.GetInt(key) : count / 2;
        return q < 0 || q >= count ? count / 2 : q;
    }

    /// <summary>Applies the stored quality, sensitivity, volume and key bindings to a game.</summary>
    public static void ApplyStored(GameInstance game)
    {
        var prefs = game.Prefs;
        QualitySettings.Of(game).SetQualityLevel(StoredQuality(prefs));
        var s = GameSettings.Of(game);
        // a profile that never stored one keeps the game's default rather than a look that does not move
        if (prefs.HasKey("SENSIVITY") && prefs.GetFloat("SENSIVITY") is var sens && float.IsFinite(sens)) s.mouseSensitivity = sens;
        var volume = prefs.GetFloat(VolumePrefsName, 1f);
        AudioSystem.Of(game).masterVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        for (var i = 0; i < s.playerKeys.Length; i++)
        {
            var stored = prefs.GetInt(KeyPrefsPrefix + i, -1);
            // a damaged entry keeps the default binding
            if (stored > 0 && Enum.IsDefined(typeof(KeyCode), stored)) s.playerKeys[i] = stored;
        }
    }

    /// <summary>Applies entry <see cref="selectedResolution"/> of the list (windowed), then flips full screen.</summary>
    public void SetFullscreen()
    {
        if ((uint)selectedResolution >= (uint)screenReolsutions.Count) return;
        var (w, h) = screenReolsutions[selectedResolution];
        var wasFull = game.Renderer.fullScreen;
        game.Renderer.SetResolution(w, h);
        game.Renderer.fullScreen = !wasFull;
    }
}
