using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The name shown over a team mate: text, colour and where on the screen (viewport units, bottom-left origin).
/// Drawn by an overlay text with a dark shadow copy when the object carries them.
/// </summary>
public class PlayerNameLabel : Component
{
    public static readonly Vector2 OffScreen = new(-350f, -350f);

    public string text = "";
    public Color color = new(1f, 1f, 1f, 1f);
    public Color shadowColor = new(0f, 0f, 0f, 0.85f);
    public Vector2 viewportPosition = OffScreen;
    public OverlayText? label;

    protected override void Awake() => label ??= GetComponentInChildren<OverlayText>(true);

    protected override void LateUpdate()
    {
        if (label == null) return;
        label.text = text;
        label.color = color;
        label.shadowColor = shadowColor;
        // off screen is a pixel place, not a viewport one
        var off = viewportPosition == OffScreen;
        label.anchorMin = label.anchorMax = off ? Vector2.Zero : viewportPosition;
        label.anchoredPosition = off ? OffScreen : Vector2.Zero;
    }

    /// <summary>A label object: an overlay canvas with one outlined, shadowed text.</summary>
    public static PlayerNameLabel Create(GameInstance game, Transform parent)
    {
        var go = game.CreateObject("NameLabel", parent);
        go.AddComponent<OverlayCanvas>(c => c.sortingOrder = -10);
        var textObj = game.CreateObject("NameLabelText", go.transform);
        var text = textObj.AddComponent<OverlayText>(t =>
        {
            t.fontSize = 18f;
            t.bold = true;
            t.shadow = true;
            t.outline = true;
            t.sizeDelta = new Vector2(240, 28);
            t.pivot = new Vector2(0.5f, 0f);
        });
        return go.AddComponent<PlayerNameLabel>(l => l.label = text);
    }
}
