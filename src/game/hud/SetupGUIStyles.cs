using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Fills the shared skin, the kill-feed font and the eleven shared text styles of <see cref="GameSettings"/>
/// when created. A later set-up (another scene) fills them again from that scene's skin.
/// </summary>
public sealed class SetupGUIStyles : Component
{
    /// <summary>Skin of every immediate-mode window; the game's own skin when the scene gives none.</summary>
    public GUISkin? guiSkin;
    public Font? KillFont;
    public Texture? closeIcon;
    public Texture? closeIconHover;

    protected override void Awake()
    {
        var pictures = GameSkin.Pictures(game);
        guiSkin ??= GameSkin.Create(game);
        KillFont ??= guiSkin.font;
        closeIcon ??= pictures.closeIcon;
        closeIconHover ??= pictures.closeIconHover;
        Apply(GameSettings.Of(game), guiSkin, KillFont, closeIcon, closeIconHover);
    }

    /// <summary>Stores the skin and font and fills the styles, in this order; <c>weaponInfoStyle</c> copies the finished <c>hudInfoStyle</c>.</summary>
    public static void Apply(GameSettings s, GUISkin skin, Font? killFont, Texture? closeIcon, Texture? closeIconHover)
    {
        s.guiSkin = skin;
        s.KillFont = killFont;
        var font = skin.font;

        Set(s.headerStyle, font, Color.white, 35, TextAnchor.MiddleCenter);

        Set(s.closeButtonStyle, font, Color.red, 25, TextAnchor.MiddleCenter);
        s.closeButtonStyle.normal.background = closeIcon;
        s.closeButtonStyle.hover.background = closeIconHover;

        var headers = s.roomBrowserHeadersStyle;
        Set(headers, font, Color.white, skin.label.fontSize, TextAnchor.MiddleLeft);
        headers.normal.background = skin.scrollView.normal.background;
        // the picture is drawn in slices like the scroll view it comes from
        headers.border = Copy(skin.scrollView.border);
        headers.padding = new RectOffset(7, 7, 7, 7);

        s.createRoomOptionsStyle = new GUIStyle(skin.label) { alignment = TextAnchor.MiddleCenter };

        Set(s.timeStyle, font, Color.white, 22, TextAnchor.UpperCenter);

        var final = s.finalScreenStyle;
        final.normal.textColor = Color.white;
        final.fontSize = 15;
        final.alignment = TextAnchor.UpperCenter;
        final.normal.background = skin.box.normal.background;
        final.border = Copy(skin.box.border);
        final.padding = new RectOffset(15, 15, 15, 15);

        Set(s.hudInfoStyle, font, Color.white, 22, TextAnchor.LowerLeft);
        s.weaponInfoStyle = new GUIStyle(s.hudInfoStyle);
        Set(s.weaponInfoStyle, font, Color.white, 22, TextAnchor.LowerRight);

        s.keyPressStyle = new GUIStyle(skin.label) { alignment = TextAnchor.MiddleCenter };
        s.buyMenuButtonStyle = new GUIStyle(skin.button) { alignment = TextAnchor.MiddleLeft, padding = new RectOffset(7, 7, 7, 7) };
        s.actionReportStyle = new GUIStyle(skin.label) { alignment = TextAnchor.UpperRight };
    }

    private static void Set(GUIStyle style, Font? font, Color text, int size, TextAnchor alignment)
    {
        style.font = font;
        style.normal.textColor = text;
        style.fontSize = size;
        style.alignment = alignment;
    }

    private static RectOffset Copy(RectOffset o) => new(o.left, o.right, o.top, o.bottom);
}
