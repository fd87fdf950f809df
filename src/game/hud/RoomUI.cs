using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The match's screen overlay on the controller's object: laid out for a screen whose longer side is 1000 overlay
/// pixels, it carries the touch controls (created last, so they are drawn on top) and reads their fingers at the end
/// of its update.
/// </summary>
public partial class RoomUI : Component
{
    public RoomController? rc;
    public OverlayCanvas? mainCanvas;
    /// <summary>The overlay shows the money (the corner readout then stands aside).</summary>
    public bool drawsMoney => false;

    /// <summary>Overlay pixels per screen pixel: the longer side of the screen is 1000 overlay pixels.</summary>
    public static float OverlayScale(int width, int height) => Math.Max(0.01f, Math.Max(width, height) / 1000f);

    protected override void Start()
    {
        rc = GetComponent<RoomController>();
        var root = game.CreateObject("Canvas", transform);
        mainCanvas = root.AddComponent<OverlayCanvas>(c => c.scaleFactor = OverlayScale(game.Renderer.width, game.Renderer.height));
        CreateTouchControls(root.transform);
    }

    /// <summary>Builds the touch controls under the overlay's root, last so that they are drawn on top.</summary>
    partial void CreateTouchControls(Transform root);

    /// <summary>Reads the frame's fingers, at the end of the update.</summary>
    partial void UpdateTouchControls();

    protected override void Update()
    {
        if (mainCanvas == null) return;
        var k = OverlayScale(game.Renderer.width, game.Renderer.height);
        if (mainCanvas.scaleFactor != k) mainCanvas.scaleFactor = k;
        UpdateTouchControls();
    }
}
