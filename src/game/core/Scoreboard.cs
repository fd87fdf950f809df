using System.Numerics;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The in-match window in which the player chooses or changes his team, sees the room, the scores and every
/// player's ping, kills and deaths, and leaves the room. The controller enables it exactly while
/// <see cref="RoomController.showScoreBoard"/> is set. Drawing is in <c>Scoreboard.Windows.cs</c>.
/// </summary>
public partial class Scoreboard : Component, IRoomControllerUser
{
    public enum CurrentWindow { LeaveRoom = 0 }

    public const int SelectionWindowId = 0x5C01;
    public const int ScoreboardWindowId = 0x5C02;
    public const int LeavingWindowId = 0x5C03;

    /// <summary>The windows are laid out for this screen and scaled to the real one.</summary>
    public const float DesignWidth = 1280f, DesignHeight = 720f;

    public CurrentWindow currentWindow = CurrentWindow.LeaveRoom;
    public RoomController? rc { get; set; }
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    /// <summary>Click sound of every button (scene data).</summary>
    public AudioClip? ClickSong;
    public AudioSource? scoreAudioSource;
    /// <summary>0: the selection window (in "TDM" and "NORMAL"); 1: the scoreboard window.</summary>
    public int ShowFirst;
    /// <summary>Faces of the selection window's two buttons; the game's own when the scene gives none.</summary>
    public Texture? CounterText, TerorText;
    /// <summary>Not drawn.</summary>
    public Texture? background;
    public Vector2 scoreBoardScroll;
    /// <summary>Captions of the selection window.</summary>
    public GUIStyle guiStyle = new() { fontSize = 20, alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold };
    /// <summary>The selection window's picture buttons: no background, centred.</summary>
    public GUIStyle buttonstyle = new() { alignment = TextAnchor.MiddleCenter };

    protected override void Start()
    {
        ShowFirst = 0;
        xml = GetComponent<xmlReader>();
        scoreAudioSource = GetComponent<AudioSource>();
        enabled = false;
        if (xml != null) xml.currentLanguage = game.Prefs.GetInt(languagesPrefsName);
        CounterText ??= ScoreboardPictures.Of(game).counter;
        TerorText ??= ScoreboardPictures.Of(game).teror;
    }

    /// <summary>
    /// Whether the control that joins <paramref name="team"/> (1 or 2) is enabled: the player may go only into
    /// the smaller team, or into either when they are even and he has none, and never while his respawn
    /// countdown runs.
    /// </summary>
    public static bool CanJoinTeam(int team, int ourTeam, int teamACount, int teamBCount, int currentRespawnTime)
    {
        if (currentRespawnTime != -1) return false;
        int mine, other;
        switch (team)
        {
            case GameSettings.TeamA: (mine, other) = (teamACount, teamBCount); break;
            case GameSettings.TeamB: (mine, other) = (teamBCount, teamACount); break;
            default: return false;
        }
        return (ourTeam != team && mine < other) || (ourTeam == GameSettings.TeamNone && mine == other);
    }

    /// <summary>The "FREE FOR ALL" join button: only for a player without a team, and not during a countdown.</summary>
    public static bool CanJoinWithoutTeam(int ourTeam, int currentRespawnTime) =>
        ourTeam == GameSettings.TeamNone && currentRespawnTime == -1;

    /// <summary>
    /// The extra team-2 button of the team row. It is meant for players without a team, and it keeps to the
    /// balance rule too, so it cannot put a newcomer into the bigger team behind the team buttons' back.
    /// </summary>
    public static bool CanJoinTeamBExtra(int ourTeam, int teamACount, int teamBCount, int currentRespawnTime) =>
        CanJoinWithoutTeam(ourTeam, currentRespawnTime) && CanJoinTeam(GameSettings.TeamB, ourTeam, teamACount, teamBCount, currentRespawnTime);

    private bool CanJoin(int team) =>
        rc != null && CanJoinTeam(team, rc.ourTeam, rc.teamAPlayers.Count, rc.teamBPlayers.Count, rc.currentRespawnTime);

    private void PlayClick()
    {
        if (ClickSong != null) scoreAudioSource?.PlayOneShot(ClickSong);
    }

    /// <summary>A team button of either window: the controller prepares the respawn into that team.</summary>
    private void JoinTeam(int team, bool fromSelection)
    {
        if (rc == null) return;
        PlayClick();
        rc.PrepareRespawn(team, true, false);
        if (fromSelection)
        {
            ShowFirst = 1;
            rc.showScoreBoard = false;
        }
    }

    private void CloseScoreboard()
    {
        PlayClick();
        if (rc != null) rc.showScoreBoard = false;
    }

    private void LeaveRoom()
    {
        PlayClick();
        if (rc != null) rc.leavingRoom = true;
        currentWindow = CurrentWindow.LeaveRoom;
        // the controller loads the menu scene once the service confirms
        NetSession.Of(game)?.LeaveRoom();
    }

    private string Entry(Func<xmlReader, string?> entry) => xml != null ? entry(xml) ?? "" : "";

    /// <summary>A colour tag around <paramref name="text"/>.</summary>
    public static string Tag(Color color, string text) => "<color=#" + GameSettings.ColorToHex(color) + ">" + text + "</color>";
}
