/*
 * Tests the chat rules, the chat between clients, and the kill feed and round notices that
 * MultiplayerChat also draws. ChatRulesTests needs no game; the other classes join clients through
 * MatchHarness, step the match and read message lists and drawn controls. SendChat applies the
 * sender's rules, whereas an RPC through the controller's view skips them, which lets a test play
 * a client that ignores them and see what receivers do. New messages go in at the front, so
 * messages[0] is the latest.
 */
using Skirmish.Net;
using Skirmish.Platform;
using static Skirmish.Game.Tests.MatchHarness;

namespace Skirmish.Game.Tests;

public class ChatRulesTests
{
    /// <summary>
    /// A match runs from the first '&lt;' to the nearest '&gt;'. In a&lt;&lt;b&gt;&gt;c it is
    /// &lt;&lt;b&gt;, which leaves one '&gt;' behind. In the row with two comparisons everything
    /// between the signs goes, and the blank on either side remains, hence the double blank.
    /// </summary>
    [Theory]
    [InlineData("<b>word</b>", "word")]
    [InlineData("<color=#FF0000>red</color> and <size=90>big</size>", "red and big")]
    [InlineData("a<<b>>c", "a>c")] // the shortest match from the first '<'
    [InlineData("1 < 2 and 3 > 2", "1  2")]
    [InlineData("no tags here", "no tags here")]
    [InlineData("<>", "")]
    [InlineData("open <b never closed", "open <b never closed")]
    public void StripTags_RemovesEveryShortestMatch(string text, string stripped) => Assert.Equal(stripped, ChatRules.StripTags(text));

    /// <summary>
    /// 28 characters pass and 29 do not. U+202E and U+2067 change the direction of the text after
    /// them, so a sender could make a line read differently from what it holds. The smile is a
    /// complete surrogate pair and passes.
    /// </summary>
    [Theory]
    [InlineData("", ChatRules.Refusal.Empty)]
    [InlineData("    ", ChatRules.Refusal.Empty)]
    [InlineData("hello there", ChatRules.Refusal.None)]
    [InlineData("مرحبا يا صديقي", ChatRules.Refusal.None)]
    [InlineData("1234567890123456789012345678", ChatRules.Refusal.None)]
    [InlineData("12345678901234567890123456789", ChatRules.Refusal.TooLong)]
    [InlineData("two\nlines", ChatRules.Refusal.BadCharacter)]
    [InlineData("bell\u0007", ChatRules.Refusal.BadCharacter)]
    [InlineData("turn \u202Earound", ChatRules.Refusal.BadCharacter)]
    [InlineData("isolate \u2067x", ChatRules.Refusal.BadCharacter)]
    [InlineData("smile \uD83D\uDE00", ChatRules.Refusal.None)]
    public void Check_RefusesWhatNoHonestSenderSends(string text, ChatRules.Refusal expected) => Assert.Equal(expected, ChatRules.Check(text));

    [Fact]
    public void Check_RefusesHalfASurrogatePair()
    {
        // Attribute strings are stored as UTF-8, which cannot hold half a pair, so these two cases
        // cannot be InlineData rows above.
        Assert.Equal(ChatRules.Refusal.BadCharacter, ChatRules.Check("half " + '\uD83D' + " pair"));
        Assert.Equal(ChatRules.Refusal.BadCharacter, ChatRules.Check("tail " + '\uDE00'));
    }

    [Fact]
    public void Outgoing_CutsToTheLimit_DropsControls_AndNeverSplitsAPair()
    {
        Assert.Equal(new string('x', ChatRules.MaxLength), ChatRules.Outgoing(new string('x', 40)));
        // Control characters are dropped, not replaced by blanks.
        Assert.Equal("ab", ChatRules.Outgoing("a\r\nb"));
        // a pair that would straddle the cut goes whole
        var text = new string('x', ChatRules.MaxLength - 1) + "\uD83D\uDE00";
        // The text is one character over the limit, and a plain cut would keep the first half of
        // the pair, which Check refuses. The result is therefore one short of the limit.
        Assert.Equal(new string('x', ChatRules.MaxLength - 1), ChatRules.Outgoing(text));
    }

    [Fact]
    public void Rate_GivesTheBurst_ThenOnePerInterval()
    {
        // The caller passes the time in, so no clock is needed. With one line per 2 s, the 1.5 s
        // up to 11.5 earn 0.75 of a line, too little; by 12.1 it is 1.05, enough for one, and the
        // 0.05 left does not carry 12.2.
        var rate = new ChatRules.Rate(burst: 4, every: 2);
        for (var i = 0; i < 4; i++) Assert.True(rate.TryTake(10));
        Assert.False(rate.TryTake(10));
        Assert.False(rate.TryTake(11.5));
        Assert.True(rate.TryTake(12.1));
        Assert.False(rate.TryTake(12.2));
        // a long silence refills only up to the burst
        for (var i = 0; i < 4; i++) Assert.True(rate.TryTake(100));
        Assert.False(rate.TryTake(100));
    }
}

public class ChatTests
{
    private static MultiplayerChat Chat(GameInstance g) => g.FindObjectOfType<MultiplayerChat>()!;

    /// <summary>
    /// The chat call travels on the match controller's view, so a test can send it from here with
    /// arguments of its own choosing.
    /// </summary>
    private static NetworkView ControllerView(GameInstance g) => Rc(g).View!;

    private static string Row(GameInstance g, int row)
    {
        // a chat row's labels, left to right
        var y = MultiplayerChat.ChatTop + MultiplayerChat.RowHeight * row;
        // Name and text are separate labels, so the row is put together by their x position. Half
        // a unit of tolerance absorbs rounding, and a row with nothing drawn gives an empty
        // string.
        return string.Concat(g.Gui.FindAll(GuiControlKind.Label).Where(l => Math.Abs(l.rect.y - y) < 0.5f && l.owner is MultiplayerChat)
            .OrderBy(l => l.rect.x).Select(l => l.text));
    }

    [Fact]
    public void ALine_ReachesEveryMemberOnce_WithTheServersNameForTheSender()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        Assert.True(Chat(a).SendChat(" alice ", "hello there", 0, false));
        h.Step(0.3f);
        foreach (var g in h.Games)
        {
            // Single also fails on a second copy, so the sender must not show his line once
            // locally and again on receipt.
            var m = Assert.Single(Chat(g).messages);
            Assert.Equal("hello there", m.text);
            // The name passed to SendChat is not the nickname expected here: receivers take the
            // name from the session of whoever sent the call.
            Assert.Equal(Session(a).player.NickName, m.senderName);
            Assert.Equal("", m.isTeamChat);
        }

        // a name inside the call is the sender's own word: the line shows who really sent it
        Assert.True(ControllerView(b).RPC(Calls.SendChatRemote, RpcTarget.All, Session(c).player.NickName, "it was me", 2, false));
        h.Step(0.3f);
        Assert.All(h.Games, g => Assert.Equal(Session(b).player.NickName, Chat(g).messages[0].senderName));
    }

    [Fact]
    public void TeamLines_ReachOnlyTheSendersTeam_WhateverTeamTheCallClaims()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        Choose(a, 1);
        Choose(b, 1);
        Choose(c, 2);
        // Receivers filter by team, so the teams must be known before a team line is sent.
        h.RunUntil(() => h.Games.All(g => Rc(g).ourTeam != 0));

        Assert.True(Chat(a).SendChat(" alice ", "rush B", 1, true));
        // c claims team 1 to read into their line
        Assert.True(ControllerView(c).RPC(Calls.SendChatRemote, RpcTarget.All, " carol ", "spy", 1, true));
        h.Step(0.3f);

        // Had the claimed team counted, the line from c would stand here as well. It is filed
        // under the sender's real team, so c, alone on team 2, is the one who reads it.
        Assert.Equal(["rush B"], Chat(b).messages.Select(m => m.text));
        Assert.Equal(MultiplayerChat.TeamPrefix, Chat(b).messages[0].isTeamChat);
        Assert.Equal(GameSettings.Of(b).teamAColor, Chat(b).messages[0].senderTeamColor);
        Assert.Equal(["spy"], Chat(c).messages.Select(m => m.text));
    }

    [Fact]
    public void HostileLines_AreRefusedOnReceipt_AndAFloodDoesNotHoldBackOthers()
    {
        using var h = With(GameSettings.ModeTdm, 3);
        var (a, b, c) = (h[0], h[1], h[2]);
        var view = ControllerView(b);
        view.RPC(Calls.SendChatRemote, RpcTarget.All, " bob ", new string('x', 500), 0, false);
        view.RPC(Calls.SendChatRemote, RpcTarget.All, " bob ", "line\nbreak", 0, false);
        view.RPC(Calls.SendChatRemote, RpcTarget.All, " bob ", "   ", 0, false);
        h.Step(0.3f);
        Assert.Empty(Chat(c).messages);
        // One refusal each for length, line break and blanks.
        Assert.Equal(3, Chat(c).refusedLines);

        // a client that skips its own pacing: the receivers take a burst from it and drop the rest
        for (var i = 0; i < 60; i++) view.RPC(Calls.SendChatRemote, RpcTarget.All, " bob ", "spam " + i, 0, false);
        h.Step(0.1f);
        // Alice's line gets through in the middle of the flood because a receiver keeps a separate
        // allowance for each sender.
        Assert.True(Chat(a).SendChat(" alice ", "still here", 0, false));
        h.Step(0.3f);
        Assert.Equal("still here", Chat(c).messages[0].text);
        // The 3 bad lines count, and of the 60 all but a burst.
        Assert.True(Chat(c).refusedLines >= 3 + 60 - (int)ChatRules.ReceiveBurst);
        // A refused line is only dropped; its sender is not put out of the room.
        Assert.True(h.Games.All(g => Session(g).inRoom));
    }

    [Fact]
    public void Sending_IsPacedOnTheSendersSide_BlankLinesSendNothing_LongLinesAreCut()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        Assert.False(Chat(a).SendChat(" alice ", "     ", 0, false));
        // The whole burst is still available after the blank line, so a line that is not sent uses
        // up none of it.
        for (var i = 0; i < (int)ChatRules.SendBurst; i++) Assert.True(Chat(a).SendChat(" alice ", "line " + i, 0, false));
        Assert.False(Chat(a).SendChat(" alice ", "one too many", 0, false));
        // SendEvery is the time that earns one more line; the extra 0.1 s avoids a tie at the
        // limit.
        h.Step(ChatRules.SendEvery + 0.1f);
        // The text is 19 + 30 = 49 characters, so it is cut to the limit; the cut takes the end,
        // and the double blanks survive.
        Assert.True(Chat(a).SendChat(" alice ", "words  with  blanks" + new string('!', 30), 0, false));
        h.Step(0.3f);
        var last = Chat(b).messages[0].text;
        Assert.Equal(ChatRules.MaxLength, last.Length);
        Assert.StartsWith("words  with  blanks", last);
        // More lines were sent than the list keeps, so the oldest have been pushed out.
        Assert.Equal(GameSettings.Of(b).chatMessagesLimit, Chat(b).messages.Count);
    }

    [Fact]
    public void Rows_DrawWhatWasTyped_NewestFirst_AndHideWhenTheirTimeIsUp()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var a = h.Join("<b>alice</b>");
        var chat = Chat(a);
        // Calling the receiving method directly skips the network, and the name given is then the
        // one shown. The last '<' has no closing '>', so it stays in the text.
        chat.SendChatRemote(Session(a).player.NickName, "<b>bold</b> and <size=80>big</size> 1<2", 0, false);
        chat.SendChatRemote(" bob ", "second", 0, false);
        h.Step(0.1f);
        // newest at the top row; the name's tags show as typed, the text's are gone
        Assert.Equal(" bob : second", Row(a, 0));
        Assert.Equal(Session(a).player.NickName + ": bold and big 1<2", Row(a, 1));
        Assert.Contains("<b>alice</b>", Row(a, 1));

        chat.SendChatRemote(" carol ", "third", 0, false);
        chat.SendChatRemote(" dave ", "fourth", 0, false);
        h.Step(0.1f);
        // The list keeps three lines, so the fourth pushes out the one with the tags.
        Assert.Equal(["fourth", "third", "second"], chat.messages.Select(m => m.text));

        h.Step(ChatRules.LineSeconds + 0.5f);
        // A timer of -1 marks a line whose time is up. It is no longer drawn but stays in the
        // list, which is what lets an open chat show it again.
        Assert.All(chat.messages, m => Assert.Equal(-1f, m.timer));
        Assert.Equal("", Row(a, 0));
        // an open window shows the spent lines again
        chat.OpenChat(MultiplayerChat.ChatState.Public);
        h.Step(0.1f);
        Assert.Equal(" dave : fourth", Row(a, 0));
    }

    [Fact]
    public void ArabicLines_ReadFromTheRight_WithTheLatinNameRightmost()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var a = h.Join("alice");
        var chat = Chat(a);
        chat.SendChatRemote(" sami ", "مرحبا يا صديقي", 0, false);
        chat.SendChatRemote(" alice ", "hello", 0, false);
        h.Step(0.1f);
        Label[] Labels(int row) => [.. a.Gui.FindAll(GuiControlKind.Label)
            .Where(l => Math.Abs(l.rect.y - (MultiplayerChat.ChatTop + MultiplayerChat.RowHeight * row)) < 0.5f && l.owner is MultiplayerChat)
            .Select(l => new Label(l.text, l.rect.x))];
        // The newest line is row 0, so the Arabic one, sent first, is on row 1.
        var arabic = Labels(1);
        Assert.True(arabic.Single(l => l.text == " sami ").x > arabic.Single(l => l.text == "مرحبا يا صديقي").x);
        var latin = Labels(0);
        Assert.True(latin.Single(l => l.text == " alice ").x < latin.Single(l => l.text == "hello").x);
    }

    private readonly record struct Label(string text, float x);

    [Fact]
    public void Keyboard_ChatKeyOpens_EnterSends_EscapeCancels_AndThePlayerStandsStill()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        Choose(a, 1);
        h.RunUntil(() => Rc(a).ourPlayer is { isGone: false, playerKilled: false });
        h.Step(0.2f);
        var keys = new TypingInput();
        // The scripted device replaces the input only once the body is alive, because the test
        // also checks that typing does not move it.
        a.Input.source = keys;
        var chat = Chat(a);
        var s = GameSettings.Of(a);

        // the key that opens the field is not typed into it
        keys.Press(KeyCode.T, "t");
        h.Step(0.02f);
        Assert.Equal(MultiplayerChat.ChatState.Public, chat.chatState);
        // The key arrives with the letter it types in the same frame. The field has to discard
        // that letter, or each message would begin with a t.
        keys.Release(KeyCode.T);
        h.Step(0.04f);
        Assert.Equal("", chat.chatInput);

        // typing: the letters go into the field, walking and buying keys do nothing
        keys.keys.Add(KeyCode.W);
        // B also opens the buy menu, and W is held to walk; both must act only as letters. The
        // open field sets menuOpened, the same flag that the buy menu uses to hold back the
        // player's keys.
        keys.Press(KeyCode.B, "wb ok");
        h.Step(0.1f);
        Assert.Equal("wb ok", chat.chatInput);
        Assert.True(s.menuOpened);
        Assert.Equal(System.Numerics.Vector2.Zero, s.moveDirection);
        Assert.False(Rc(a).showBuyMenu);
        keys.keys.Clear();

        keys.Press(KeyCode.Return, "");
        h.Step(0.3f);
        Assert.Equal(MultiplayerChat.ChatState.None, chat.chatState);
        Assert.Equal("wb ok", Chat(b).messages.Single().text);
        // Return has to be let go, or it would still be held when the field opens again.
        keys.keys.Clear();
        h.Step(0.1f);

        // Escape closes the line unsent and does not open the pause window
        keys.Press(KeyCode.T, "t");
        h.Step(0.04f);
        keys.keys.Clear();
        // KeyCode.None adds text without holding a key, so this types into the open field only.
        keys.Press(KeyCode.None, "never sent");
        h.Step(0.04f);
        keys.Press(KeyCode.Escape, "");
        h.Step(0.3f);
        Assert.Equal(MultiplayerChat.ChatState.None, chat.chatState);
        // One press of Escape closes one thing: the chat takes it, and the pause window must not
        // see it too.
        Assert.False(Rc(a).showOptions);
        // Still only the earlier line, so the abandoned text was not sent.
        Assert.Single(Chat(b).messages);
        Assert.Equal("", chat.chatInput);
    }

    /// <summary>Keys held and text typed, as the window's devices report them.</summary>
    private sealed class TypingInput : IInputSource
    {
        public readonly HashSet<KeyCode> keys = new();
        private string _typed = "";
        public bool pointerCaptured { get; set; }

        public void Press(KeyCode key, string typed)
        {
            if (key != KeyCode.None) keys.Add(key);
            // Replaces text that has not been polled yet; it does not append to it.
            _typed = typed;
        }

        public void Release(KeyCode key) => keys.Remove(key);

        public void Poll(InputSnapshot into)
        {
            into.keysHeld.UnionWith(keys);
            into.typed = _typed;
            // Text is handed over once, unlike held keys, which stay until released. Without this
            // the same letters would be typed again on the next frame.
            _typed = "";
        }
    }
}

public class KillFeedTests
{
    private static MultiplayerChat Chat(GameInstance g) => g.FindObjectOfType<MultiplayerChat>()!;

    [Fact]
    public void EveryTag_FindsItsIcon_InBothForms()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var chat = Chat(h.Join("alice"));
        var seen = new HashSet<Texture>();
        foreach (var t in KillFeed.Tags)
        {
            // The 15 blanks stand before a tag in the feed's text, so Find has to see past them.
            Assert.Equal((t, false), KillFeed.Find(new string(' ', 15) + t.tag));
            // A tag without a head-shot form gives null for the suffixed text, not its plain icon.
            Assert.Equal(t.headShot ? (t, true) : null, KillFeed.Find(new string(' ', 15) + t.tag + KillFeed.HeadShotSuffix));
            var icon = chat.Icon(t.icon);
            Assert.NotNull(icon);
            // Add returns false for a texture already seen, so two weapons with one icon fail here
            // with a name.
            Assert.True(seen.Add(icon), $"{t.icon} shares its icon");
        }
        Assert.Null(KillFeed.Find("[BAZOOKA]"));
        Assert.Null(KillFeed.Find("AK47]"));
        Assert.Null(KillFeed.Find(""));
    }

    [Fact]
    public void Rows_PlaceIconAndHeadShotMarker_AndSkipUnknownTags()
    {
        using var h = new MatchHarness(GameSettings.ModeTdm);
        var a = h.Join("alice");
        var rc = Rc(a);
        var chat = Chat(a);
        // The rows keep their order of arrival from the top, unlike the chat, which puts the
        // newest first.
        rc.PostActivityRemoteWeapons(" alice ", new string(' ', 15) + "[AK47]Hd", " bob ", 1, 2);
        rc.PostActivityRemoteWeapons(" carol ", new string(' ', 15) + "[GRENADE]Hd", " dave ", 2, 1);
        rc.PostActivityRemoteWeapons(" carol ", new string(' ', 15) + "[GRENADE]", " dave ", 2, 1);
        h.Step(0.1f);
        var w = 1280f;
        var textures = a.Gui.FindAll(GuiControlKind.Texture).Where(t => t.owner is MultiplayerChat).ToList();
        // Positions are counted back from the right edge by the length of the victim's name,
        // blanks included: 5 for bob and 6 for dave, at 10.5 units a character.
        float R = " bob ".Length, R2 = " dave ".Length;
        var ak = textures.Single(t => t.image == chat.AK47);
        // 1280 - 52.5 - 107 = 1120.5. The marker stands to the right of the icon, at 1173.5.
        Assert.Equal(new Rect(w - 10.5f * R - 107, 45.5f, 56, 28), ak.rect);
        Assert.Equal(new Rect(w - 10.5f * R - 54, 45.5f, 30, 28), textures.Single(t => t.image == chat.HeadShot).rect);
        // the grenade has no head-shot form: that row draws nothing, the next keeps its own place
        var grenade = textures.Single(t => t.image == chat.GRENADE);
        // With no marker the icon moves 32 units to the right: 1280 - 63 - 75 = 1142. It is the
        // third row, two steps of 25 down.
        Assert.Equal(new Rect(w - 10.5f * R2 - 75, 45.5f + 25 * 2, 56, 28), grenade.rect);
        var names = a.Gui.FindAll(GuiControlKind.Label).Where(l => l.owner is MultiplayerChat).Select(l => l.text).ToList();
        Assert.Contains(" alice ", names);
        // The killer's name appears once for two posted rows, so the unknown form leaves out its
        // names as well as its icon.
        Assert.Equal(1, names.Count(n => n == " carol "));
    }
}

public class MatchNoticeTests
{
    private static MultiplayerChat Chat(GameInstance g) => g.FindObjectOfType<MultiplayerChat>()!;

    /// <summary>
    /// An empty notice text does not count as shown, since it would match any empty box.
    /// </summary>
    private static bool Shows(GameInstance g, string text) =>
        g.Gui.FindAll(GuiControlKind.Box).Any(b => b.owner is MultiplayerChat && b.text == text && text.Length > 0);

    [Fact]
    public void BombPlanted_ShowsOncePerPlanting_ForFiveSeconds()
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var a = h.Join("alice");
        var s = GameSettings.Of(a);
        var planted = Rc(a).xml!.button110;
        s.C4on = true;
        h.Step(0.5f);
        Assert.True(Shows(a, planted));
        Assert.True(s.ShowBombPlace);
        // 5.5 s after planting the notice is gone, although C4on is still set.
        h.Step(5f);
        Assert.False(Shows(a, planted));
        // The flag stays on for three more seconds, so a notice tied to the flag alone would come
        // back here.
        h.Step(3f);
        Assert.False(Shows(a, planted));
        s.C4on = false;
        // The flag must be seen off for a frame before setting it again counts as a new planting.
        h.Step(0.1f);
        s.C4on = true;
        h.Step(0.2f);
        Assert.True(Shows(a, planted));
    }

    [Fact]
    public void Defused_PlaysItsCallOnce_AndEnds()
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var a = h.Join("alice");
        var s = GameSettings.Of(a);
        var rc = Rc(a);
        var chat = Chat(a);
        rc.Diffuse = AudioClip.Create("defused", new float[100], 1, 22050);
        s.Diffuse = true;
        h.Step(0.2f);
        Assert.Same(rc.Diffuse, rc.BrackmoorX!.clip);
        // The count stays at 1 over several frames, which keeps the call from starting again on
        // each of them.
        Assert.Equal(1, chat.diffuseBas);
        Assert.True(Shows(a, rc.xml!.button108));
        h.Step(5f);
        // The chat clears the flag itself when the notice ends, and the count returns to 0 for the
        // next defusal.
        Assert.False(s.Diffuse);
        Assert.Equal(0, chat.diffuseBas);
        Assert.False(Shows(a, rc.xml!.button108));
    }

    [Fact]
    public void ADrawnRound_ShowsItsWholeSeconds()
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var a = h.Join("alice");
        var rc = Rc(a);
        rc.currentGameStatus = MatchStatus.Ended;
        rc.currentRoundTime = 12.9f;
        // One frame of this client only, so the time stays at about 12.88. It must read 12: the
        // fraction is cut off, not rounded up to 13.
        a.Loop.Step(0.02f);
        var label = a.Gui.FindAll(GuiControlKind.Label).Single(l => l.owner is MultiplayerChat && l.text.StartsWith(rc.xml!.button81, StringComparison.Ordinal));
        Assert.Equal(rc.xml!.button81 + "\n\n12", label.text);
    }

    [Theory]
    // mates, index before, index after, follow flag cleared
    [InlineData(1, 0, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)] // past the last mate it starts over
    public void CameraButton_MovesOnToTheNextMate(int mates, int before, int after)
    {
        using var h = new MatchHarness(GameSettings.ModeNormal);
        var a = h.Join("alice");
        var rc = Rc(a);
        var chat = Chat(a);
        rc.FollowCam.Clear();
        for (var i = 0; i < mates; i++) rc.FollowCam.Add(" mate" + i + " ");
        // Set so that the press has something to clear.
        rc.FollowCamera = true;
        chat.CameraFollow = before;
        // The index moves up by one and returns to 0 when that passes the last mate. An index
        // already beyond the list, such as 3 with one mate left, also gives 0.
        chat.NextMate(rc);
        Assert.Equal(after, chat.CameraFollow);
        Assert.False(rc.FollowCamera);
    }
}

public class KillFeedSenderTests
{
    [Fact]
    public void AKillLine_NamesItsSenderAsTheKiller_WhateverTheCallSays()
    {
        using var h = With(GameSettings.ModeTdm, 2);
        var (a, b) = (h[0], h[1]);
        // Bob sends a line that names alice as the killer.
        Assert.True(Rc(b).View!.RPC(Calls.PostActivityRemoteWeapons, RpcTarget.All, Session(a).player.NickName, "[AWP]Hd", " someone ", 1, 2));
        h.Step(0.3f);
        Assert.All(h.Games, g =>
        {
            var line = Rc(g).actionWeaponsReports.Single();
            // Only the killer's name is replaced by the sender's; weapon and victim arrive as
            // sent.
            Assert.Equal((Session(b).player.NickName, "[AWP]Hd", " someone "), (line.leftText, line.middleText, line.rightText));
        });
    }
}
