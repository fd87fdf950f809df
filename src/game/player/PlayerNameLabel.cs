using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>The name shown over a team mate: text, colour and where on the screen (viewport units, y up).</summary>
public class PlayerNameLabel : Component
{
    public static readonly Vector2 OffScreen = new(-350f, -350f);

    public string text = "";
    public Color color = new(1f, 1f, 1f, 1f);
    public Color shadowColor = new(0f, 0f, 0f, 0.85f);
    public Vector2 viewportPosition = OffScreen;
    public float fontSize = 18f;
}
