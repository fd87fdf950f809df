using System.Collections;
using Skirmish.Net;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The match's text over the view: chat lines sent to the room, the activity lines and kill feed the controller
/// keeps, the centre notices, the round-end banners, the spectator button and the chat and pause buttons.
/// Lives on the match controller's object and speaks through its network identity.
/// </summary>
public partial class MultiplayerChat : Component, IMatchChat
{
    public enum ChatState { None = 0, Public = 1, Team = 2 }

    /// <summary>One received chat line.</summary>
    public sealed class Message
    {
        public string senderName;
        public Color senderTeamColor;
        public string text;
        public string isTeamChat;
        public float timer;

        public Message(string senderName, Color senderTeamColor, string text, string isTeamChat, float timer)
        {
            this.senderName = senderName;
            this.senderTeamColor = senderTeamColor;
            this.text = text;
            this.isTeamChat = isTeamChat;
            this.timer = timer;
        }
    }

    public const string TeamPrefix = "[T]";
    public const string SayLabel = "Say:";
    public const string SayTeamLabel = "Team:";
    public const string ChatFieldName = "ChatField";

    public ChatState chatState = ChatState.None;
    public readonly List<Message> messages = new();
    public string chatLabel = SayLabel;
    public string chatInput = "";
    public float chatLabelWidth;

    // ---- set on the controller's template ----
    public Texture? CounterText, TerorText;
    public Texture? AK47, AUG, AWP, DEAGLE, ELITE, FAMAS, FIVESEVEN, GRENADE, KNIFE, M3, M4A1, M249, MAC10, MP5, P90, P228,
        SCOUT, SG550, SG552, USP, XM1014, C4, SK;
    public Texture? HeadShot;
    public Texture? Pause;
    public Texture? Radar;

    public RoomController? rc;
    public Component? ru;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";

    // ---- notice countdowns ----
    public const float BombMeSeconds = 9f, NoticeSeconds = 5f, SwitchTeamSeconds = 11.5f;
    public float time = BombMeSeconds;
    public float time2 = NoticeSeconds;
    public float time3 = NoticeSeconds;
    public float time4 = NoticeSeconds;
    public float time5 = SwitchTeamSeconds;
    public bool time2W;
    public int CameraFollow;
    public int diffuseBas;
    public GUIStyle guiStyle = new();

    /// <summary>Lines refused on receipt, by kind (for the log's once-per-kind lines and for tests).</summary>
    public int refusedLines { get; private set; }

    private NetworkView? _view;
    private readonly ChatRules.Rate _sendRate = new(ChatRules.SendBurst, ChatRules.SendEvery);
    private readonly Dictionary<int, ChatRules.Rate> _receiveRates = new();
    private const int MaxTrackedSenders = 128;
    // the frame the field opened in: that frame's typing was the key that opened it
    private int _openedFrame = -1;
    private bool _focusPending;
    private bool _pacedOut;
    private int _closedFrame = -1;

    // the frame the window closed in still counts: its Escape or Enter was the chat's, not the match's
    bool IMatchChat.chatInputOpen => chatState != ChatState.None || _closedFrame == Time.frameCount;
    int IMatchChat.CameraFollow => CameraFollow;

    private GameSettings S => GameSettings.Of(game);
    // the controller may be added to the object after the chat
    private RoomController? Rc => rc ??= GetComponent<RoomController>();

    protected override void Awake()
    {
        ru = GetComponent<IMatchHud>() as Component;
        xml = GetComponent<xmlReader>();
        if (xml != null) xml.currentLanguage = game.Prefs.GetInt(languagesPrefsName, 0);
        chatState = ChatState.None;
        S.updateChatMessages = true;
        CameraFollow = 0;
        FillPictures();
        _view = GetComponent<NetworkView>();
        _view?.Handle(Calls.SendChatRemote, OnSendChatRemote);
    }

    /// <summary>Pictures the template did not set are painted here, so the drawing pass finds every one.</summary>
    private void FillPictures()
    {
        var art = WeaponArt.Of(game);
        foreach (var t in KillFeed.Tags)
            if (Icon(t.icon) == null) SetIcon(t.icon, art.Icon(t.weapon));
        var p = ChatPictures.Of(game);
        HeadShot ??= p.headShot;
        Pause ??= p.pause;
        Radar ??= p.radar;
        CounterText ??= p.counterBanner;
        TerorText ??= p.terorBanner;
    }

    /// <summary>The icon field of a kill-feed tag's icon name; null for an unknown name.</summary>
    public Texture? Icon(string iconName) => iconName switch
    {
        "AK47" => AK47, "AUG" => AUG, "AWP" => AWP, "DEAGLE" => DEAGLE, "ELITE" => ELITE, "FAMAS" => FAMAS,
        "FIVESEVEN" => FIVESEVEN, "GRENADE" => GRENADE, "KNIFE" => KNIFE, "M3" => M3, "M4A1" => M4A1, "M249" => M249,
        "MAC10" => MAC10, "MP5" => MP5, "P90" => P90, "P228" => P228, "SCOUT" => SCOUT, "SG550" => SG550,
        "SG552" => SG552, "USP" => USP, "XM1014" => XM1014, "C4" => C4, "SK" => SK,
        _ => null,
    };

    private void SetIcon(string iconName, Texture? t)
    {
        switch (iconName)
        {
            case "AK47": AK47 = t; break;
            case "AUG": AUG = t; break;
            case "AWP": AWP = t; break;
            case "DEAGLE": DEAGLE = t; break;
            case "ELITE": ELITE = t; break;
            case "FAMAS": FAMAS = t; break;
            case "FIVESEVEN": FIVESEVEN = t; break;
            case "GRENADE": GRENADE = t; break;
            case "KNIFE": KNIFE = t; break;
            case "M3": M3 = t; break;
            case "M4A1": M4A1 = t; break;
            case "M249": M249 = t; break;
            case "MAC10": MAC10 = t; break;
            case "MP5": MP5 = t; break;
            case "P90": P90 = t; break;
            case "P228": P228 = t; break;
            case "SCOUT": SCOUT = t; break;
            case "SG550": SG550 = t; break;
            case "SG552": SG552 = t; break;
            case "USP": USP = t; break;
            case "XM1014": XM1014 = t; break;
            case "C4": C4 = t; break;
            case "SK": SK = t; break;
        }
    }

    // ---- sending ----

    /// <summary>
    /// Sends a line to the whole room (the sender included); a blank line sends nothing. False when nothing went
    /// out: blank, too soon after the last lines, or not in a room.
    /// </summary>
    public bool SendChat(string ourName, string text, int team, bool isTeamChat)
    {
        if (ChatRules.IsBlank(text)) return false;
        var line = ChatRules.Outgoing(text);
        if (ChatRules.IsBlank(line) || _view == null) return false;
        _pacedOut = !_sendRate.TryTake(Time.unscaledTime);
        if (_pacedOut) return false;
        return _view.RPC(Calls.SendChatRemote, RpcTarget.All, ourName, line, team, isTeamChat);
    }

    // ---- receiving ----

    private void OnSendChatRemote(string senderName, string text, int senderTeam, bool isTeamChat, RpcInfo info)
    {
        // the server stamps who sent it; the name and team inside the call are the sender's own word
        if (info.sender is not { } sender)
        {
            Refuse("nobody", "a line without a sender");
            return;
        }
        var id = sender.ActorNumber;
        if (!_receiveRates.TryGetValue(id, out var rate))
        {
            // every joiner gets a new number: a long match must not keep a bucket for each one who ever came
            if (_receiveRates.Count >= MaxTrackedSenders) _receiveRates.Clear();
            _receiveRates[id] = rate = new ChatRules.Rate(ChatRules.ReceiveBurst, ChatRules.ReceiveEvery);
        }
        if (!rate.TryTake(Time.unscaledTime))
        {
            Refuse(sender.ToString(), "lines faster than anyone types");
            return;
        }
        var why = ChatRules.Check(text);
        if (why != ChatRules.Refusal.None)
        {
            Refuse(sender.ToString(), why switch
            {
                ChatRules.Refusal.TooLong => "a line over " + ChatRules.MaxLength + " letters",
                ChatRules.Refusal.BadCharacter => "a line with control characters",
                _ => "an empty line",
            });
            return;
        }
        SendChatRemote(sender.NickName, text, sender.TeamOf(), isTeamChat);
    }

    private void Refuse(string sender, string what)
    {
        refusedLines++;
        game.Log.Limited("chat:" + what, LogLevel.Warning, $"Refused chat from {sender}: {what}.");
    }

    /// <summary>Stores a received line: team lines of other teams are dropped, every tag is removed from the text.</summary>
    public void SendChatRemote(string senderName, string text, int senderTeam, bool isTeamChat)
    {
        var s = S;
        if (isTeamChat && senderTeam != (Rc?.ourTeam ?? s.ourTeam)) return;
        var color = senderTeam switch { GameSettings.TeamA => s.teamAColor, GameSettings.TeamB => s.teamBColor, _ => s.HUDColor };
        messages.Insert(0, new Message(senderName ?? "", color, ChatRules.StripTags(text ?? ""), isTeamChat ? TeamPrefix : "", ChatRules.LineSeconds));
        while (messages.Count > s.chatMessagesLimit && messages.Count > 0) messages.RemoveAt(messages.Count - 1);
        s.updateChatMessages = true;
    }

    /// <summary>Raises the redraw flag, then empties the field once the frame is drawn.</summary>
    public IEnumerator ClearChat()
    {
        S.updateChatMessages = true;
        yield return Wait.EndOfFrame;
        chatInput = "";
    }

    // ---- the input window ----

    /// <summary>Opens the input line; its label says who the line goes to.</summary>
    public void OpenChat(ChatState state)
    {
        if (state == ChatState.None) return;
        chatState = state;
        chatLabel = state == ChatState.Team ? SayTeamLabel : SayLabel;
        chatLabelWidth = LabelWidth(chatLabel);
        _openedFrame = Time.frameCount;
        _focusPending = true;
        StartRoutine(nameof(ClearChat), ClearChat());
    }

    /// <summary>Sends what was typed and closes the window; a line refused for its pace keeps the window open.</summary>
    public void SubmitChat()
    {
        if (chatState == ChatState.None) return;
        var line = chatInput;
        if (!ChatRules.IsBlank(line) && !SendChat(LocalName, line, Rc?.ourTeam ?? S.ourTeam, chatState == ChatState.Team) && _pacedOut)
            return;
        CloseChat();
    }

    /// <summary>Closes the window without sending.</summary>
    public void CloseChat()
    {
        chatState = ChatState.None;
        _closedFrame = Time.frameCount;
        GUI.FocusControl(null);
        StartRoutine(nameof(ClearChat), ClearChat());
    }

    private string LocalName => NetSession.Of(game) is { inRoom: true } net ? net.player.NickName : "";

    private float LabelWidth(string label)
    {
        var skin = S.guiSkin ?? GUI.skin;
        return GUI.CalcSize(skin.label, label).X + 5f;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var s = S;
        foreach (var m in messages)
        {
            if (m.timer > 0f) m.timer -= dt;
            else if (m.timer != -1f)
            {
                m.timer = -1f;
                s.updateChatMessages = true;
            }
        }
        ChatKeys(s);
    }

    private void ChatKeys(GameSettings s)
    {
        var input = game.Input;
        if (chatState != ChatState.None)
        {
            if (input.GetKeyDown(KeyCode.Escape)) CloseChat();
            else if (input.GetKeyDown(KeyCode.Return) && Time.frameCount != _openedFrame) SubmitChat();
            return;
        }
        // another window has the keys; the chat opens only over the match view
        if (s.menuOpened || Rc is not { doneSetup: true } r) return;
        if (Down(s, KeySlots.AllChat)) OpenChat(ChatState.Public);
        else if (Down(s, KeySlots.TeamChat) && (r.ourTeam is GameSettings.TeamA or GameSettings.TeamB)) OpenChat(ChatState.Team);
    }

    private bool Down(GameSettings s, int slot) => slot < s.playerKeys.Length && game.Input.GetKeyDown(s.playerKeys[slot]);
}
