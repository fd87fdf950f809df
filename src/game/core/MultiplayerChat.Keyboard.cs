using Skirmish.Platform;

namespace Skirmish.Game;

// A touch screen has no keys: while the chat line is open with the touch controls on, a small keyboard fills the
// lower part of the screen. Its keys type into the same line the keyboard's typing goes to.
public partial class MultiplayerChat
{
    public const string KeyBackspace = "<-", KeySpace = "space", KeyShift = "Aa", KeyClose = "Close";

    /// <summary>The rows of letter and digit keys, top to bottom.</summary>
    public static readonly string[] KeyRows = ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm"];

    /// <summary>The next letter comes out as a capital (the shift key, for one letter).</summary>
    public bool keyboardShift { get; private set; }

    /// <summary>The keyboard is on show: the chat line is open and the touch controls are on.</summary>
    public bool touchKeyboardShown => chatState != ChatState.None && (ru is IMatchHud { touchControlsActive: true } || S.touchControls);

    /// <summary>Where the keyboard's keys are this frame (interface units), for tests and tools.</summary>
    public IReadOnlyList<(string key, Rect at)> keyboardKeys => _keys;

    private readonly List<(string key, Rect at)> _keys = new();
    private (float w, float h) _keysFor;

    // one string a key, made once: the keyboard draws every frame it is open
    private static readonly Dictionary<string, string> Capitals = KeyRows.SelectMany(r => r).Where(char.IsAsciiLetterLower)
        .ToDictionary(c => c.ToString(), c => char.ToUpperInvariant(c).ToString());
    private static readonly string[] Singles = Enumerable.Range(0, 128).Select(i => ((char)i).ToString()).ToArray();

    /// <summary>Lays the keys out below the chat line: five rows of square-ish keys, centred.</summary>
    public static void LayKeyboard(float w, float h, List<(string key, Rect at)> keys)
    {
        keys.Clear();
        var top = 0.55f * h + 42f;
        const float gap = 5f;
        var rows = KeyRows.Length + 1;
        var kh = MathF.Min(64f, (h - top - 8f) / rows - gap);
        var kw = MathF.Min(72f, (w - 20f) / 10f - gap);
        if (kh < 8f || kw < 8f) return;
        for (var r = 0; r < KeyRows.Length; r++)
        {
            var row = KeyRows[r];
            var count = row.Length + (r == KeyRows.Length - 1 ? 1 : 0);
            // the last letter row ends with the backspace, one and a half keys wide
            var width = row.Length * (kw + gap) + (r == KeyRows.Length - 1 ? kw * 1.5f : -gap);
            var x = (w - width) / 2f;
            var y = top + r * (kh + gap);
            foreach (var c in row)
            {
                keys.Add((Singles[c & 127], new Rect(x, y, kw, kh)));
                x += kw + gap;
            }
            if (count > row.Length) keys.Add((KeyBackspace, new Rect(x, y, kw * 1.5f, kh)));
        }
        var bottom = top + KeyRows.Length * (kh + gap);
        var shift = kw * 1.5f;
        var space = kw * 5f;
        var send = kw * 1.5f;
        var close = kw * 1.5f;
        var total = shift + space + send + close + 3 * gap;
        var bx = (w - total) / 2f;
        keys.Add((KeyShift, new Rect(bx, bottom, shift, kh)));
        bx += shift + gap;
        keys.Add((KeySpace, new Rect(bx, bottom, space, kh)));
        bx += space + gap;
        keys.Add((SendText, new Rect(bx, bottom, send, kh)));
        bx += send + gap;
        keys.Add((KeyClose, new Rect(bx, bottom, close, kh)));
    }

    /// <summary>What a key does to the line; the line never grows past the chat's limit.</summary>
    public void PressKey(string key)
    {
        if (chatState == ChatState.None) return;
        switch (key)
        {
            case KeyBackspace:
                if (chatInput.Length > 0) chatInput = chatInput[..^1];
                return;
            case KeyShift:
                keyboardShift = !keyboardShift;
                return;
            case KeySpace:
                Type(' ');
                return;
            case SendText:
                keyboardShift = false;
                SubmitChat();
                return;
            case KeyClose:
                keyboardShift = false;
                CloseChat();
                return;
        }
        if (key.Length != 1) return;
        var c = key[0];
        if (keyboardShift && char.IsAsciiLetterLower(c))
        {
            c = char.ToUpperInvariant(c);
            keyboardShift = false;
        }
        Type(c);
    }

    private void Type(char c)
    {
        if (chatInput.Length >= ChatRules.MaxLength) return;
        chatInput += c;
    }

    private void TouchKeyboard(float w, float h)
    {
        if (_keysFor != (w, h))
        {
            _keysFor = (w, h);
            LayKeyboard(w, h, _keys);
        }
        if (_keys.Count == 0) return;
        // a dark pane under the keys: the match behind must not make them hard to read
        var first = _keys[0].at;
        GUI.color = new Color(0.2f, 0.2f, 0.25f, 0.9f);
        GUI.Box(new Rect(0, first.y - 6f, w, h - first.y + 6f), "");
        GUI.color = new Color(1, 1, 1, 0.95f);
        foreach (var (key, at) in _keys)
        {
            var label = keyboardShift && Capitals.TryGetValue(key, out var capital) ? capital : key;
            if (GUI.Button(at, label))
            {
                PressKey(key);
                // the line may have been sent or dropped: the rest of the keys are gone with it
                if (chatState == ChatState.None) break;
            }
        }
        GUI.color = Color.white;
    }
}
