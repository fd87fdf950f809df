/*
 * Draws the chat's whole interface layer in immediate mode: spectator button, centre notices,
 * activity lines, kill feed, chat rows with their input field, and the round-end screen. OnGUI
 * prepares the styles and layout size, then calls one method per section, handing on the shared
 * settings, the current room and a frame time. The sections read flags and lists that other code
 * fills; the notices also clear their own flags as their countdowns run out. Several passes may
 * run in one frame, so time advances in the last pass alone, and texts and styles are cached
 * between passes.
 */
using System.Globalization;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

public partial class MultiplayerChat
{
    public const string CameraText = "CAMERA", SendText = "Send", ChatText = "Chat";
    public const string CounterWinCaption = "COUNTER-TERRORISTS WIN", TerorWinCaption = "TERRORISTS WIN";
    /// <summary>
    /// Row n sits at its top plus n times the row height. Three activity lines, the default limit,
    /// fill 173 to 173 + 3 * 24 = 245, exactly where the chat begins, so a higher
    /// actionReportsLimit would run into the chat rows.
    /// </summary>
    public const float RowHeight = 24f, ChatTop = 245f, ActivityTop = 173f, FeedTop = 47.5f, FeedIconTop = 45.5f;

    /// <summary>A piece of a row in one colour; names and lines are players' own words and are never read as markup.</summary>
    public readonly record struct Run(string text, Color color);

    /// <summary>
    /// The skin the styles below were built from. It starts as null, so the first pass builds them.
    /// </summary>
    private GUISkin? _stylesFor;
    private GUIStyle _lineStyle = new(), _feedStyle = new(), _captionStyle = new(), _plainLabel = new();
    private readonly GUIStyle _noStyle = GUIStyle.none;
    private GUIStyle? _finalPlain;
    /// <summary>
    /// The style _finalPlain was copied from, kept to notice when the settings hold another style
    /// object.
    /// </summary>
    private GUIStyle? _finalPlainOf;
    /// <summary>
    /// Scratch list shared by the activity and chat rows: each row clears it, fills it and draws it
    /// before the next row starts.
    /// </summary>
    private readonly List<Run> _runs = new();
    // the rows' texts with their trailing space, kept per row while the row's text stays the same
    private (string text, string spaced)[] _activitySpaced = [], _chatSpaced = [];
    private string _finalText = "";
    private (string? name, string? won, int seconds) _finalKey;

    /// <summary>
    /// Rounds down to a whole unit, so centred rectangles do not start on a fraction: 1281 gives
    /// 640.
    /// </summary>
    private static float Half(float v) => MathF.Floor(v / 2f);

    protected override void OnGUI()
    {
        var s = S;
        if (s.guiSkin != null) GUI.skin = s.guiSkin;
        PrepareStyles(GUI.skin);
        var canvas = game.Renderer.canvas;
        GUI.SetScale(Scoreboard.UiScale(canvas.width, canvas.height));
        var w = MathF.Floor(GUI.screenWidth);
        var h = MathF.Floor(GUI.screenHeight);
        var r = Rc;
        // the countdowns follow the frame, not the number of interface passes
        var dt = game.Loop.currentGuiPass == game.Loop.guiPasses - 1 ? Time.deltaTime : 0f;

        // A player marked as gone counts as no player, so what follows treats him like a client
        // without a body.
        var me = r?.ourPlayer is { isGone: false } p ? p : null;
        if (r != null) SpectatorButtons(r, me, w, h);
        if (me == null || me.playerKilled) GUI.DrawTexture(new Rect(12.5f, 0, 175, 175), Radar);

        Notices(s, r, w, h, dt);
        if (s.updateActionReports && r != null) ActivityLines(s, r);
        if (s.updateWeaponActionReports && r != null) KillFeedRows(r, w);
        if (s.updateChatMessages) ChatLines(s);
        ChatInput(s, r, w, h);

        // The tint outlives the call that set it, and ChatInput can return early with its button
        // tint still in place, so it goes back to white before the round-end banner.
        GUI.color = Color.white;
        if (r != null) RoundEnd(s, r, w, h);
        GUI.color = Color.white;
    }

    private void PrepareStyles(GUISkin skin)
    {
        // Compares the skin object, not its contents: a skin edited in place after this point does
        // not reach the copied styles.
        if (ReferenceEquals(_stylesFor, skin)) return;
        _stylesFor = skin;
        // Fills the font only when none is set, so a later skin does not replace the font taken
        // from an earlier one.
        guiStyle.font ??= skin.font;
        guiStyle.richText = false;
        _lineStyle = new GUIStyle(guiStyle) { fontSize = 14, alignment = TextAnchor.MiddleLeft, richText = false, wordWrap = false, stretchWidth = false, padding = new RectOffset() };
        // A copy of its own, because Colored writes the text colour into whichever style it is
        // given.
        _feedStyle = new GUIStyle(_lineStyle) { alignment = TextAnchor.MiddleCenter };
        _captionStyle = new GUIStyle(_lineStyle) { fontSize = 26, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleCenter };
        _captionStyle.normal.textColor = Color.white;
        _plainLabel = new GUIStyle(skin.label) { richText = false };
    }

    // ---- spectating ----

    private void SpectatorButtons(RoomController r, PlayerNetwork? me, float w, float h)
    {
        var rect = new Rect(Half(w) - 100, 0.9f * h, 200, 35);
        if (me is { playerKilled: true })
        {
            // With nobody to follow the button is drawn but disabled. GUI.enabled must be set back
            // afterwards, or every control drawn later would be disabled too.
            GUI.enabled = r.FollowCam.Count > 0;
            if (GUI.Button(rect, CameraText)) NextMate(r);
            GUI.enabled = true;
        }
        if (r.StartFollow)
        {
            GUI.enabled = r.FollowCam.Count > 0;
            if (GUI.Button(rect, CameraText))
            {
                // Index 1 exists only with two or more entries in FollowCam; with a single one the
                // index falls back to 0 and FollowCamera is cleared.
                CameraFollow = 1;
                if (r.FollowCam.Count == 1)
                {
                    CameraFollow = 0;
                    r.FollowCamera = false;
                }
            }
            GUI.enabled = true;
        }
    }

    /// <summary>The dead player's button: every press moves the camera on to the next living team mate.</summary>
    public void NextMate(RoomController r)
    {
        // With no or one team mate the index is simply 0, so FollowIndex is asked only when there
        // are at least two to choose from.
        CameraFollow = r.FollowCam.Count < 2 ? 0 : RoomController.FollowIndex(CameraFollow + 1, r.FollowCam.Count);
        r.FollowCamera = false;
    }

    // ---- centre notices ----

    private void Notices(GameSettings s, RoomController? r, float w, float h, float dt)
    {
        // All notices share this one box, so when several flags are up the later ones are drawn
        // over the earlier.
        var box = new Rect(Half(w) - 150, Half(h) - 150, 300, 30);
        if (s.ShowMessageBombMe)
        {
            if (Countdown(ref time, BombMeSeconds, dt)) GUI.Box(box, Entry(x => x.button106));
            else s.ShowMessageBombMe = false;
        }

        if (r is { SwitchTeam: true })
        {
            if (Countdown(ref time5, SwitchTeamSeconds, dt)) GUI.Box(box, Entry(x => x.button107));
            else r.SwitchTeam = false;
        }

        if (s.Diffuse)
        {
            // diffuseBas lets the sound start once per notice although this runs in every pass.
            // Without a room it stays 0, so the sound still plays if a room appears while the
            // notice is up.
            if (diffuseBas == 0 && r != null)
            {
                PlayOn(r.BrackmoorX, r.Diffuse);
                diffuseBas = 1;
            }
            if (Countdown(ref time4, NoticeSeconds, dt)) GUI.Box(box, Entry(x => x.button108));
            else
            {
                s.Diffuse = false;
                diffuseBas = 0;
            }
        }

        if (s.AB)
        {
            if (Countdown(ref time3, NoticeSeconds, dt)) GUI.Box(box, Entry(x => x.button109));
            else s.AB = false;
        }

        if (s.C4on)
        {
            // C4on is not cleared here, so time2W remembers that the notice has run out and keeps
            // it hidden until C4on drops. ShowBombPlace is raised first and lowered again in the
            // else branch, so it ends up true only while the notice is showing.
            s.ShowBombPlace = true;
            time2 -= dt;
            if (time2 > 0f && !time2W) GUI.Box(box, Entry(x => x.button110));
            else
            {
                s.ShowBombPlace = false;
                time2W = true;
                time2 = NoticeSeconds;
            }
        }
        else time2W = false;
    }

    /// <summary>Runs a notice's countdown; false (and the countdown back at its start) once it ran out.</summary>
    private bool Countdown(ref float countdown, float start, float dt)
    {
        // In all but the frame's last pass dt is 0 and the countdown stands still. With 0.01 left
        // and a dt of 0.016 it falls to -0.006, is put back to its start and gives false; the
        // caller must then drop its flag, or the notice would begin again in the next pass.
        countdown -= dt;
        if (countdown > 0f) return true;
        countdown = start;
        return false;
    }

    // ---- activity lines and kill feed ----

    private void ActivityLines(GameSettings s, RoomController r)
    {
        var rows = Math.Min(s.actionReportsLimit, r.actionReports.Count);
        for (var n = 0; n < rows; n++)
        {
            var a = r.actionReports[n];
            var y = ActivityTop + RowHeight * n;
            _runs.Clear();
            // Each row owns two cache slots, 2n for the left text and 2n + 1 for the middle one,
            // so row 1 uses slots 2 and 3.
            if (a.leftText.Length > 0) _runs.Add(new Run(Spaced(ref _activitySpaced, 2 * n, a.leftText), a.leftTextColor));
            _runs.Add(new Run(Spaced(ref _activitySpaced, 2 * n + 1, a.middleText), s.whitetColor));
            if (a.rightText.Length > 0) _runs.Add(new Run(a.rightText, a.rightTextColor));
            // Ten units a character is only a first guess at the box width; DrawRow widens the box
            // when the measured text needs more.
            var chars = a.leftText.Length + a.middleText.Length + a.rightText.Length;
            DrawRow(y, 10f * chars, _runs, RowIsRightToLeft(a.middleText, _runs));
        }
    }

    private void KillFeedRows(RoomController r, float w)
    {
        var rows = Math.Min(S.actionWeaponReportsLimit, r.actionWeaponsReports.Count);
        for (var n = 0; n < rows; n++)
        {
            var a = r.actionWeaponsReports[n];
            // A line without a known weapon tag is skipped, but its place stays empty because the
            // rows below are still placed by n.
            if (KillFeed.Find(a.middleText) is not { } found) continue;
            var top = FeedTop + 25f * n;
            var iconTop = FeedIconTop + 25f * n;
            // Everything is laid out from the right edge at about ten units a character. With 4
            // letters left, 6 right and no head shot, the box starts at w - 190, the left name
            // spans w - 188 to w - 148, the icon w - 138 to w - 82 and the right name w - 80 to w
            // - 20. A head shot moves box and left name 30 further left to make room for the
            // second icon. The box is 600 wide, so it runs on past the screen edge.
            float L = a.leftText.Length, R = a.rightText.Length;
            var shift = found.headShot ? 30f : 0f;
            GUI.color = new Color(1, 1, 1, 0.5f);
            GUI.Box(new Rect(w - 90 - shift - 10 * (L + R), top, 600, 25), "");
            GUI.color = Color.white;
            GUI.DrawTexture(new Rect(w - 10.5f * R - 75 - (found.headShot ? 32f : 0f), iconTop, 56, 28), Icon(found.tag.icon));
            if (found.headShot) GUI.DrawTexture(new Rect(w - 10.5f * R - 54, iconTop, 30, 28), HeadShot);
            if (L > 0) Colored(new Rect(w - 88 - shift - 10 * (L + R), top, 10 * L, 25), a.leftText, a.leftTextColor, _feedStyle);
            if (R > 0) Colored(new Rect(w - 20 - 10 * R, top, 10 * R, 25), a.rightText, a.rightTextColor, _feedStyle);
        }
    }

    // ---- chat lines and input ----

    private void ChatLines(GameSettings s)
    {
        var rows = Math.Min(s.chatMessagesLimit, messages.Count);
        for (var n = 0; n < rows; n++)
        {
            var m = messages[n];
            // Expired lines come back while the input is open. A hidden line keeps its row empty,
            // as y depends on n alone.
            if (!(m.timer > 0f) && chatState == ChatState.None) continue;
            var y = ChatTop + RowHeight * n;
            _runs.Clear();
            if (m.isTeamChat.Length > 0) _runs.Add(new Run(Spaced(ref _chatSpaced, n, m.isTeamChat), s.whitetColor));
            _runs.Add(new Run(m.senderName, m.senderTeamColor));
            // Passing null leaves the names out of the test, so the message text alone decides the
            // direction of a chat row.
            var rtl = RowIsRightToLeft(m.text, null);
            // In a right-to-left row the message stands left of the name, so the space goes before
            // the colon to fall between the two.
            _runs.Add(new Run(rtl ? " :" : ": ", m.senderTeamColor));
            _runs.Add(new Run(m.text, s.whitetColor));
            DrawRow(y, 9f * (m.senderName.Length + m.isTeamChat.Length + m.text.Length) + 32f, _runs, rtl);
        }
    }

    private void ChatInput(GameSettings s, RoomController? r, float w, float h)
    {
        if (chatState != ChatState.None)
        {
            GUI.color = new Color(1, 1, 1, 0.91f);
            if (GUI.Button(new Rect(chatLabelWidth + 10 + 210, 0.55f * h + 0.5f, 75, 33), SendText)) SubmitChat();
            // SubmitChat may have closed the chat; stopping here keeps the field from being drawn
            // and focused once more.
            if (chatState == ChatState.None) return;
            GUI.color = s.HUDColor;
            GUI.Label(new Rect(10, 0.55f * h, 150, 25), chatLabel, _plainLabel);
            // The name goes to the next control drawn, so nothing may come between this call and
            // the text field.
            GUI.SetNextControlName(ChatFieldName);
            // the frame that opened the field typed the key that opened it
            var typed = GUI.TextField(new Rect(chatLabelWidth + 10, 0.55f * h, 200, 32.5f), chatInput, ChatRules.MaxLength);
            if (Time.frameCount != _openedFrame) chatInput = typed;
            // Focus is taken back in any pass that finds it elsewhere, so the field holds the
            // keyboard for as long as the chat is open.
            if (_focusPending || GUI.GetNameOfFocusedControl() != ChatFieldName)
            {
                GUI.FocusControl(ChatFieldName);
                _focusPending = false;
            }
            GUI.color = Color.white;
            if (touchKeyboardShown) TouchKeyboard(w, h);
            return;
        }
        if (s.menuOpened) return;
        GUI.color = new Color(1, 1, 1, 0.91f);
        if (GUI.Button(new Rect(Half(w) * 1.54f, 7, 110, 32.5f), ChatText)) OpenChat(ChatState.Public);
        GUI.color = new Color(1, 1, 1, 0.91f);
        if (GUI.Button(new Rect(Half(w) * 1.825f, 7, 70, 35), Pause, _noStyle)) r?.ShowScoreboard();
        GUI.color = Color.white;
    }

    // ---- round end ----

    private void RoundEnd(GameSettings s, RoomController r, float w, float h)
    {
        var banner = new Rect(Half(w) - 165, Half(h) - 90.5f, 330, 181);
        var final = new Rect(Half(w) - 175, Half(h) - 35, 350, 70);
        // Cuts off the fraction, so 4.9 seconds left shows as 4.
        var seconds = (int)MathF.Truncate(r.currentRoundTime);
        var status = (int)r.currentGameStatus;
        if (r.currentGameMode is GameSettings.ModeTdm or GameSettings.ModeNormal)
        {
            if (status is 1 or 2)
            {
                // SoundBas keeps the win sound from restarting in every pass; it is only set here,
                // so another round's sound needs it back at 0 first.
                if (r.SoundBas == 0)
                {
                    PlayOn(r.BrackmoorX, status == 1 ? r.ctWin : r.tWin);
                    r.SoundBas = 1;
                }
                GUI.DrawTexture(banner, status == 1 ? CounterText : TerorText);
                GUI.Label(banner, status == 1 ? CounterWinCaption : TerorWinCaption, _captionStyle);
            }
            else if (status == 3)
            {
                GUI.color = s.drawColor;
                GUI.Label(final, FinalText(null, Entry(x => x.button81), seconds), s.finalScreenStyle);
            }
        }
        else if (r.currentGameMode == GameSettings.ModeFreeForAll && status == 3)
        {
            var winner = r.winningPlayer;
            GUI.color = winner != null ? s.teamAColor : s.drawColor;
            // the winner's name is his own word: drawn as typed
            if (!ReferenceEquals(_finalPlainOf, s.finalScreenStyle) || _finalPlain == null)
            {
                // The copy turns markup off without touching the shared style, and is made again
                // only when the settings hold a different style object.
                _finalPlainOf = s.finalScreenStyle;
                _finalPlain = new GUIStyle(s.finalScreenStyle) { richText = false };
            }
            var text = winner != null ? FinalText(winner.NickName, Entry(x => x.button80), seconds) : FinalText(null, Entry(x => x.button82), seconds);
            GUI.Label(final, text, _finalPlain);
        }
    }

    /// <summary>The final screen's words and the seconds left, built again only when one of them changes.</summary>
    private string FinalText(string? name, string words, int seconds)
    {
        // Names and words are compared by reference, which is cheap in every pass; an equal text
        // in a new string merely causes one more build. The countdown changes the text once a
        // second.
        if (_finalKey.seconds != seconds || !ReferenceEquals(_finalKey.name, name) || !ReferenceEquals(_finalKey.won, words) || _finalText.Length == 0)
        {
            _finalKey = (name, words, seconds);
            var s = seconds.ToString(CultureInfo.InvariantCulture);
            _finalText = (name != null ? name + " " + words : words) + "\n\n" + s;
        }
        return _finalText;
    }

    /// <summary><paramref name="text"/> and a space, made once for as long as row <paramref name="slot"/> shows that text.</summary>
    private static string Spaced(ref (string text, string spaced)[] cache, int slot, string text)
    {
        // Grows to at least double: slot 5 in an empty cache makes 6 entries, slot 6 then makes
        // 12. The reference to the entry has to be taken after this, since resizing puts a new
        // array in place.
        if (slot >= cache.Length) Array.Resize(ref cache, Math.Max(slot + 1, 2 * cache.Length));
        ref var e = ref cache[slot];
        if (!ReferenceEquals(e.text, text))
        {
            e.text = text;
            e.spaced = text + " ";
        }
        return e.spaced;
    }

    private static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        // The room's one source is reused, so a new clip cuts off whatever it was still playing.
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    // ---- rows ----

    /// <summary>
    /// One row of coloured runs over a half-clear box from the left edge. A right-to-left row keeps its box and
    /// lays its runs from the box's right end leftwards, so the first run reads first.
    /// </summary>
    private void DrawRow(float y, float boxWidth, List<Run> runs, bool rightToLeft)
    {
        // The widths are added up before anything is drawn, because the box must be drawn first to
        // lie beneath the text.
        var total = 0f;
        foreach (var run in runs) total += GUI.CalcSize(_lineStyle, run.text).X;
        // The 30 is a margin of 15 at each end. Runs of 180 with a guess of 150 give a box of 210;
        // read from the right, they start at 195 and end at 15.
        boxWidth = Math.Max(boxWidth, total + 30f);
        GUI.color = new Color(1, 1, 1, 0.5f);
        GUI.Box(new Rect(0, y, boxWidth, RowHeight), "");
        var x = rightToLeft ? boxWidth - 15f : 15f;
        foreach (var run in runs)
        {
            var width = GUI.CalcSize(_lineStyle, run.text).X;
            // A rectangle extends rightwards from x, so a right-to-left run steps back by its
            // width before drawing, while a left-to-right run steps on afterwards.
            if (rightToLeft) x -= width;
            Colored(new Rect(x, y, width + 1f, RowHeight), run.text, run.color, _lineStyle);
            if (!rightToLeft) x += width;
        }
        GUI.color = Color.white;
    }

    private void Colored(Rect rect, string text, Color color, GUIStyle style)
    {
        // The colour stays in the style after the call, so pass only styles that belong to this
        // class. The hover colour is set as well, so a name keeps its colour under the pointer.
        style.normal.textColor = color;
        style.hover.textColor = color;
        GUI.Label(rect, text, style);
    }

    /// <summary>
    /// A row reads from the right when its own text begins (at its first letter) in a right-to-left script, or
    /// when the interface reads from the right and any of the row is Arabic.
    /// </summary>
    private bool RowIsRightToLeft(string text, List<Run>? runs)
    {
        // This test holds whatever the interface language. A line that starts in Latin letters and
        // has Arabic further on turns only when the interface itself reads from the right.
        if (FirstStrongIsRightToLeft(text)) return true;
        if (!game.Renderer.canvas.rightToLeft) return false;
        if (ArabicShaper.NeedsShaping(text)) return true;
        if (runs != null)
            foreach (var run in runs)
                if (ArabicShaper.NeedsShaping(run.text)) return true;
        return false;
    }

    /// <summary>Whether the first letter of <paramref name="text"/> is Hebrew or Arabic.</summary>
    public static bool FirstStrongIsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            // Digits, blanks and punctuation are passed over, so "12: " before a Hebrew word still
            // counts as right-to-left. Halves of surrogate pairs are not letters here and are
            // passed over too.
            if (!char.IsLetter(c)) continue;
            // The first range runs from the Hebrew block through the Arabic ones and takes in the
            // scripts between, such as Syriac; the other two hold the presentation forms.
            return c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';
        }
        return false;
    }

    private string Entry(Func<xmlReader, string?> entry)
    {
        // Without loaded texts, or with an entry missing, the result is an empty string, so a
        // notice shows as an empty box.
        if (xml == null) return "";
        return entry(xml) ?? "";
    }
}
