using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The small window Escape opens during a match: resume, a few options (look sensitivity, volume), leave the
/// room, quit the game. While it is open the pointer is free and the player's controls are still; the match
/// runs on for everyone else.
/// </summary>
public sealed class PauseWindow : Component, IRoomControllerUser
{
    public RoomController? rc { get; set; }
    public bool showOptionsRow;
    public const int WindowId = 77;

    private xmlReader? _xml;

    protected override void Awake()
    {
        rc ??= GetComponent<RoomController>();
        _xml = GetComponent<xmlReader>();
    }

    private string Entry(Func<xmlReader, string> e, string fallback) => _xml == null || e(_xml) == "" ? fallback : e(_xml);

    public static Rect WindowRect(float w, float h) => new(w / 2 - 180, h / 2 - 195, 360, 390);

    protected override void OnGUI()
    {
        if (rc is not { showOptions: true }) return;
        var w = game.Renderer.width;
        var h = game.Renderer.height;
        GUI.Window(WindowId, WindowRect(w, h), Draw, "");
    }

    private void Draw(int id)
    {
        var s = GameSettings.Of(game);
        GUI.Label(new Rect(0, 10, 360, 40), Entry(x => x.button87, "Options"), s.headerStyle);
        if (GUI.Button(new Rect(30, 60, 300, 44), Entry(x => x.button93, "OK"))) Resume();
        // sensitivity in steps of 0.1, as the menu's slider stores it
        GUI.Label(new Rect(30, 114, 160, 34), Entry(x => x.button85, "Sensitivity") + " " + s.mouseSensitivity.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        if (GUI.Button(new Rect(220, 114, 50, 34), "-")) SetSensitivity(s.mouseSensitivity - 0.1f);
        if (GUI.Button(new Rect(280, 114, 50, 34), "+")) SetSensitivity(s.mouseSensitivity + 0.1f);
        var audio = AudioSystem.Of(game);
        GUI.Label(new Rect(30, 156, 160, 34), Entry(x => x.button54, "Sound") + " " + (int)MathF.Round(audio.masterVolume * 100) + "%");
        if (GUI.Button(new Rect(220, 156, 50, 34), "-")) SetVolume(audio.masterVolume - 0.1f);
        if (GUI.Button(new Rect(280, 156, 50, 34), "+")) SetVolume(audio.masterVolume + 0.1f);
        // the on-screen controls: on or off, and their places
        if (GUI.Button(new Rect(30, 200, 145, 40), "Touch: " + (s.touchControls ? Entry(x => x.button56, "On") : Entry(x => x.button57, "Off")))) ToggleTouch();
        GUI.enabled = s.touchControls;
        if (GUI.Button(new Rect(185, 200, 145, 40), "Touch layout")) EditTouchLayout();
        GUI.enabled = true;
        if (GUI.Button(new Rect(30, 260, 300, 44), Entry(x => x.button61, "Leave"))) Leave();
        if (GUI.Button(new Rect(30, 316, 300, 44), Entry(x => x.button4, "Quit"))) game.Quit();
    }

    public void Resume()
    {
        if (rc != null) rc.showOptions = false;
    }

    public void ToggleTouch()
    {
        var s = GameSettings.Of(game);
        s.touchControls = !s.touchControls;
        game.Prefs.SetInt(TouchLayout.ShownPrefsName, s.touchControls ? 1 : 0);
    }

    /// <summary>Closes the window and lets the player drag and size the touch controls.</summary>
    public void EditTouchLayout()
    {
        Resume();
        GetComponent<RoomUI>()?.BeginTouchLayoutEdit();
    }

    public void SetSensitivity(float v)
    {
        v = Math.Clamp(MathF.Round(v * 10, MidpointRounding.AwayFromZero) / 10, 0.1f, 10f);
        GameSettings.Of(game).mouseSensitivity = v;
        game.Prefs.SetFloat("SENSIVITY", v);
        game.Prefs.SetInt("FIRSTPLAY", 1);
    }

    public void SetVolume(float v)
    {
        v = Math.Clamp(MathF.Round(v * 10, MidpointRounding.AwayFromZero) / 10, 0f, 1f);
        AudioSystem.Of(game).masterVolume = v;
        game.Prefs.SetFloat(OptionsSettings.VolumePrefsName, v);
    }

    public void Leave()
    {
        if (rc != null)
        {
            rc.showOptions = false;
            rc.leavingRoom = true;
        }
        // the controller loads the menu scene once the service confirms
        NetSession.Of(game)?.LeaveRoom();
    }
}
