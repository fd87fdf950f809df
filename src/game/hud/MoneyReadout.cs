using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// A plain corner readout of the money display state (amount, last change, kill word) for matches without the
/// head-up display. It owns nothing and stands aside as soon as the controller's <see cref="RoomUI"/> draws the money itself.
/// </summary>
public sealed class MoneyReadout : Component
{
    public RoomController? rc;
    private GUIStyle? _cash, _change, _word;
    private bool? _hudPresent;
    // the text is made again only when the amount changes: no garbage per frame
    private int _shownCash = int.MinValue;
    private string _cashText = "";

    protected override void OnGUI()
    {
        rc ??= GetComponent<RoomController>();
        if (rc is not { doneSetup: true } r || r.currentGameMode == "") return;
        // the match's own overlay may not draw the money yet; any other display of that name does
        _hudPresent ??= gameObject.components.Any(c => c.GetType().Name == nameof(RoomUI) && c is not RoomUI { drawsMoney: false });
        if (_hudPresent == true) return;
        var s = GameSettings.Of(game);
        if (s.guiSkin != null) GUI.skin = s.guiSkin;
        _cash ??= new GUIStyle(GUI.skin.label) { fontSize = 30, fontStyle = FontStyle.Bold, alignment = TextAnchor.LowerRight, richText = false };
        _change ??= new GUIStyle(_cash) { fontSize = 22 };
        _word ??= new GUIStyle(_cash) { fontSize = 34, alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.BoldAndItalic };

        var canvas = game.Renderer.canvas;
        GUI.SetScale(Scoreboard.UiScale(canvas.width, canvas.height));
        var w = MathF.Floor(GUI.screenWidth);
        var h = MathF.Floor(GUI.screenHeight);
        var cash = r.GetCash();
        if (cash != _shownCash)
        {
            _shownCash = cash;
            _cashText = cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $";
        }

        Shadowed(new Rect(w - 320, h - 70, 300, 50), _cashText, _cash, Opaque(r.currentTotalCashColor, s.HUDColor));
        if (r.scoreToAddTmp != "" && r.currentAddingCashColor.a > 0.02f)
            Shadowed(new Rect(w - 320, h - 110, 300, 40), r.scoreToAddTmp, _change, r.currentAddingCashColor);
        if (r.KilledAddTmp != "" && r.currentKilledColor.a > 0.02f)
        {
            // the word in the streak colour inside an outline of the head-shot red
            var rect = new Rect(w / 2 - 250, h * 0.28f, 500, 60);
            var o = r.currentKilledOutColor with { a = r.currentKilledColor.a };
            foreach (var (dx, dy) in Outline) Label(new Rect(rect.x + dx, rect.y + dy, rect.width, rect.height), r.KilledAddTmp, _word, o);
            Label(rect, r.KilledAddTmp, _word, r.currentKilledColor);
        }
    }

    private static readonly (float, float)[] Outline = [(-2, 0), (2, 0), (0, -2), (0, 2)];

    private static Color Opaque(Color c, Color fallback) => c.a < 0.05f ? fallback : c with { a = 1f };

    private void Shadowed(Rect rect, string text, GUIStyle style, Color color)
    {
        Label(new Rect(rect.x + 2, rect.y + 2, rect.width, rect.height), text, style, new Color(0f, 0f, 0f, color.a * 0.7f));
        Label(rect, text, style, color);
    }

    private void Label(Rect rect, string text, GUIStyle style, Color color)
    {
        style.normal.textColor = color;
        GUI.Label(rect, text, style);
    }
}
