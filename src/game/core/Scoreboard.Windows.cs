/*
 * Draws the in-match windows in immediate mode, redoing the layout on every GUI pass. OnGUI
 * applies the skin, refreshes the cached styles and sets the scale, and only then picks windows
 * from the controller's game mode and ShowFirst. The window callbacks draw from the controller's
 * live lists and scores, and their buttons change state through JoinTeam, CloseScoreboard and
 * LeaveRoom, which later passes pick up. GUI.enabled, the GUI colours and the shared text styles
 * are changed in place, so each section sets or restores them around its own controls.
 */
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class Scoreboard
{
    /// <summary>
    /// Skin the cached styles were built from; PrepareStyles rebuilds them only when a different
    /// skin object arrives.
    /// </summary>
    private GUISkin? _stylesFor;
    private GUIStyle _headerText = new(), _titleText = new(), _nameText = new(), _rowText = new(), _roomText = new(), _spectatorText = new();

    /// <summary>Interface pixels to screen pixels: the design screen fitted into the real one.</summary>
    public static float UiScale(float screenWidth, float screenHeight)
    {
        // The smaller ratio wins so that both dimensions fit: 1920x1080 gives 1.5, while 1024x768
        // gives min(0.8, 1.07) = 0.8.
        var k = Math.Min(screenWidth / DesignWidth, screenHeight / DesignHeight);
        // A zero-sized canvas gives k = 0, which falls through to the 0.25 floor, as does a
        // non-finite ratio.
        return float.IsFinite(k) && k > 0.25f ? k : 0.25f;
    }

    /// <summary>
    /// Sizes are in interface pixels, and the offsets are half of them: at 1280x720 this window
    /// starts at (285, 210).
    /// </summary>
    public static Rect SelectionRect(float w, float h) => new(Half(w) - 355, Half(h) - 150, 710, 300);
    public static Rect ScoreboardRect(float w, float h) => new(Half(w) - 425, Half(h) - 250, 850, 500);
    public static Rect LeavingBoxRect(float w, float h) => new(Half(w) - 150, Half(h) - 15, 375, 30);

    /// <summary>
    /// Rounds down so window corners land on whole interface pixels: 1281 gives 640, not 640.5.
    /// </summary>
    private static float Half(float v) => MathF.Floor(v / 2f);

    protected override void OnGUI()
    {
        var s = GameSettings.Of(game);
        if (s.guiSkin != null) GUI.skin = s.guiSkin;
        // Must follow the skin assignment, because the styles are derived from whichever skin is
        // current.
        PrepareStyles(GUI.skin);
        var canvas = game.Renderer.canvas;
        GUI.SetScale(UiScale(canvas.width, canvas.height));
        var w = MathF.Floor(GUI.screenWidth);
        var h = MathF.Floor(GUI.screenHeight);
        // The window callbacks dereference rc without checking it, so no window may be registered
        // before this return.
        if (rc == null) return;

        var inRoom = NetSession.Of(game)?.inRoom == true;
        var mode = rc.currentGameMode;
        if (mode == GameSettings.ModeFreeForAll)
        {
            if (inRoom) GUI.Window(ScoreboardWindowId, ScoreboardRect(w, h), ScoreboardWindow, "");
        }
        else if (mode is GameSettings.ModeTdm or GameSettings.ModeNormal)
        {
            // The selection window does not wait for the room to be joined, unlike the scoreboard.
            // JoinTeam moves ShowFirst from 0 to 1 when a team is picked there.
            if (ShowFirst == 1 && inRoom) GUI.Window(ScoreboardWindowId, ScoreboardRect(w, h), ScoreboardWindow, "");
            else if (ShowFirst == 0) GUI.Window(SelectionWindowId, SelectionRect(w, h), SelectionWindow, "");
        }

        if (rc.waitingNotice is { Length: > 0 } waiting && ShowFirst != 0)
            GUI.Box(new Rect(Half(w) - 250, 12, 500, 30), waiting);

        // The window covers the whole screen from (0, 0), so the box inside can use screen
        // coordinates directly.
        if (rc.leavingRoom && currentWindow == CurrentWindow.LeaveRoom)
            GUI.Window(LeavingWindowId, new Rect(0, 0, w, h), _ => GUI.Box(LeavingBoxRect(w, h), Entry(x => x.button79)), "");
    }

    private void PrepareStyles(GUISkin skin)
    {
        // Compares by reference, so edits made inside the same skin object do not trigger a
        // rebuild.
        if (ReferenceEquals(_stylesFor, skin)) return;
        _stylesFor = skin;
        // Fills in a font only when none is set; one already present survives a later skin change.
        guiStyle.font ??= skin.font;
        // the room line shares its band with the buttons below; a little air above keeps it off the rim
        _roomText = new GUIStyle(skin.label) { padding = new RectOffset(2, 2, 5, 2), richText = false };
        // No colour is set here because Shadowed assigns one before each label it draws.
        _headerText = new GUIStyle(skin.label) { fontSize = 20, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft };
        _titleText = new GUIStyle(skin.label) { alignment = TextAnchor.MiddleLeft };
        _titleText.normal.textColor = Color.white;
        // names (players', rooms') are typed by players: drawn as typed, never read as markup
        _nameText = new GUIStyle(skin.label) { richText = false, fontStyle = FontStyle.Bold, stretchWidth = false };
        _rowText = new GUIStyle(skin.label) { stretchWidth = false };
        _rowText.normal.textColor = Color.white;
        _spectatorText = new GUIStyle(_rowText) { richText = false, wordWrap = true, stretchWidth = true };
    }

    // ---- selection window ----

    private void SelectionWindow(int id)
    {
        // Positions are relative to the window: two 350-wide columns with a 10-pixel gap make up
        // its 710 width.
        GUI.Box(new Rect(0, 246, 350, 55), "");
        GUI.Box(new Rect(360, 246, 350, 55), "");
        GUI.Label(new Rect(0, 246, 350, 55), "<color=#348BE1>COUNTER</color>", guiStyle);
        GUI.Label(new Rect(360, 246, 350, 55), "<color=#FFEB04FF>TERORIST</color>", guiStyle);

        // GUI.enabled applies to every control that follows, so it is set anew for each button and
        // put back to true at the end. With 3 players against 2, a newcomer finds team 1 disabled
        // and team 2 enabled.
        GUI.enabled = CanJoin(GameSettings.TeamA);
        if (GUI.Button(new Rect(0, 0, 350, 247), CounterText, buttonstyle)) JoinTeam(GameSettings.TeamA, fromSelection: true);
        GUI.enabled = CanJoin(GameSettings.TeamB);
        if (GUI.Button(new Rect(360, 0, 350, 247), TerorText, buttonstyle)) JoinTeam(GameSettings.TeamB, fromSelection: true);
        GUI.enabled = true;
    }

    // ---- scoreboard window ----

    private void ScoreboardWindow(int id)
    {
        var s = GameSettings.Of(game);
        var r = rc!;
        // The room can be null, in which case the heading falls back to an empty name and 0/0.
        var room = NetSession.Of(game)?.room;
        var ffa = r.currentGameMode == GameSettings.ModeFreeForAll;

        GUI.Label(new Rect(15, 0, 750, 35),
            (room?.Name ?? "") + " - " + (room?.PlayerCount ?? 0) + "/" + (room?.MaxPlayers ?? 0) + " - " + r.currentGameMode, _roomText);
        if (GUI.Button(new Rect(800, 5, 45, 45), "x", s.closeButtonStyle)) CloseScoreboard();

        var noTeam = CanJoinWithoutTeam(r.ourTeam, r.currentRespawnTime);
        if (!ffa)
        {
            GUI.enabled = CanJoin(GameSettings.TeamA);
            if (GUI.Button(new Rect(15, 25, 90, 40), "<color=#348BE1>" + s.teamAName + "</color>")) JoinTeam(GameSettings.TeamA, fromSelection: false);
            GUI.enabled = CanJoin(GameSettings.TeamB);
            if (GUI.Button(new Rect(175, 25, 90, 40), "<color=#34E148>" + s.teamBName + "</color>")) JoinTeam(GameSettings.TeamB, fromSelection: false);
            // everybody is in team 1 in "FREE FOR ALL", so the team-2 button belongs to the team modes only
            GUI.enabled = CanJoinTeamBExtra(r.ourTeam, r.teamAPlayers.Count, r.teamBPlayers.Count, r.currentRespawnTime);
            // Stricter than the team-2 button beside it: a player already in team 1 cannot use
            // this one even when team 2 is smaller.
            if (GUI.Button(new Rect(335, 25, 90, 40), Entry(x => x.button59)))
            {
                JoinTeam(GameSettings.TeamB, fromSelection: false);
                ShowFirst = 1;
            }
        }
        else
        {
            GUI.enabled = noTeam;
            // This mode puts everyone in team 1, which is why only teamAPlayers is listed further
            // down.
            if (GUI.Button(new Rect(15, 25, 200, 40), Entry(x => x.button58))) JoinTeam(GameSettings.TeamA, fromSelection: false);
        }
        // Restored before the leave button, so leaving stays possible during a respawn countdown.
        GUI.enabled = true;
        if (GUI.Button(new Rect(495, 25, 90, 40), Entry(x => x.button61))) LeaveRoom();

        if (!ffa)
        {
            Shadowed(new Rect(15, 80, 300, 35), s.teamAName + " Score: " + r.teamAScore, s.textShadowColor, s.teamAColor);
            Shadowed(new Rect(420, 80, 300, 35), s.teamBName + " Score: " + r.teamBScore, s.textShadowColor, s.teamBColor);
            // The property key doubles as the column title, so renaming the key also changes this
            // heading.
            GUI.Label(new Rect(260, 80, 300, 35), PlayerProps.Kills.Key, _titleText);
            GUI.Label(new Rect(335, 80, 300, 35), PlayerProps.Deaths.Key, _titleText);
        }
        else
        {
            Shadowed(new Rect(15, 80, 300, 35), Entry(x => x.button62) + r.currentKillLimit + Entry(x => x.button63), Color.black, s.teamAColor);
        }
        GUI.Label(new Rect(665, 80, 300, 35), PlayerProps.Kills.Key, _titleText);
        GUI.Label(new Rect(740, 80, 300, 35), PlayerProps.Deaths.Key, _titleText);

        // Controls placed by fixed rectangles do not advance the automatic layout, so this space
        // moves the lists down past them.
        GUILayout.Space(100);
        // The returned position has to be stored, or the view would jump back on the next pass.
        scoreBoardScroll = GUILayout.BeginScrollView(scoreBoardScroll, true, true, GUILayout.Height(325), GUILayout.Width(820));
        GUILayout.BeginHorizontal();
        if (!ffa)
        {
            // Two lists of 400 and the gap of 4 take 804 of the 820-wide view; the single list
            // uses 808.
            PlayerList(r.teamAPlayers, 400);
            // lines the second list's counts up under its column titles
            GUILayout.Space(4);
            PlayerList(r.teamBPlayers, 400);
        }
        else PlayerList(r.teamAPlayers, 808);
        GUILayout.EndHorizontal();
        GUILayout.EndScrollView();
        GUILayout.Space(15);
        GUILayout.Label(r.spectatorNames, _spectatorText);
    }

    /// <summary>A text in <paramref name="shadow"/> one pixel right and down, then in <paramref name="color"/> over it.</summary>
    private void Shadowed(Rect at, string text, Color shadow, Color color)
    {
        _headerText.normal.textColor = shadow;
        GUI.Label(new Rect(at.x + 1, at.y + 1, at.width, at.height), text, _headerText);
        _headerText.normal.textColor = color;
        GUI.Label(at, text, _headerText);
    }

    /// <summary>
    /// Draws one box per player in list order, without sorting. Each Begin call needs its matching
    /// End on every path, or the layout of the surrounding window breaks.
    /// </summary>
    private void PlayerList(List<Player> list, float width)
    {
        var s = GameSettings.Of(game);
        GUILayout.BeginVertical(GUILayout.Width(width));
        if (list.Count == 0)
        {
            GUI.backgroundColor = new Color(1f, 1f, 1f, 0.5f);
            GUILayout.Box(Entry(x => x.button64) + "...", GUI.skin.box, GUILayout.Width(width), GUILayout.Height(40));
            GUI.backgroundColor = Color.white;
        }
        else
        {
            foreach (var p in list)
            {
                var tint = p.IsLocal ? Color.white : s.otherPlayerGUIBoxColor;
                GUI.backgroundColor = tint;
                GUILayout.BeginVertical(GUI.skin.box, GUILayout.Width(width));
                GUILayout.BeginHorizontal();
                if (p.IsDead())
                {
                    // The marker's colour comes from markup, so it uses the row style; the name
                    // style has rich text turned off.
                    GUILayout.Label(Tag(s.customRedColor, "*"), _rowText);
                    GUILayout.Space(5);
                }
                // The colour follows the player's own team value, not the list he is in, and
                // anything other than team 1 gets team 2's colour. The style is shared, so it is
                // recoloured for each row.
                _nameText.normal.textColor = p.TeamOf() == GameSettings.TeamA ? s.teamAColor : s.teamBColor;
                GUILayout.Label(p.IsBot() ? p.NickName + " [BOT]" : p.NickName, _nameText);
                GUILayout.EndHorizontal();
                GUILayout.Space(5);
                GUILayout.BeginHorizontal();
                GUILayout.Label("Ping: " + p.PingOf(), _rowText, GUILayout.Width(125));
                // Takes up the spare width, pushing the two 75-wide counts to the right edge of
                // the box.
                GUILayout.FlexibleSpace();
                GUILayout.Label(p.KillsOf().ToString(), _rowText, GUILayout.Width(75));
                GUILayout.Label(p.DeathsOf().ToString(), _rowText, GUILayout.Width(75));
                GUILayout.EndHorizontal();
                // the box's picture is drawn when its group closes, with the tint of that moment
                GUI.backgroundColor = tint;
                GUILayout.EndVertical();
                // Clears the tint so that it does not carry over to controls drawn after this row.
                GUI.backgroundColor = Color.white;
            }
        }
        GUILayout.EndVertical();
    }
}
