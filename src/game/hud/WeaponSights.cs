using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// What the local player sees over the world of the weapon in hand: the scope picture while a sniper rifle is aimed
/// (black beyond its circle), otherwise a cross whose gap opens with each shot and closes again.
/// </summary>
public class WeaponSights : Component
{
    public PlayerNetwork? player;
    public Color crossColor = new(0.3f, 1f, 0.4f, 0.9f);
    private Texture? _white;

    protected override void Awake() => player ??= GetComponent<PlayerNetwork>();

    protected override void OnGUI()
    {
        if (player is not { isMine: true, playerKilled: false } p || p.playerWeapons is not { } inv) return;
        var s = GameSettings.Of(game);
        if (s.menuOpened) return;
        _white ??= game.Renderer.CreateTexture(White());
        float w = GUI.screenWidth, h = GUI.screenHeight;
        if (s.currentScopeTexture is { } scope)
        {
            var side = h;
            var x = (w - side) / 2;
            GUI.color = Color.white;
            GUI.DrawTexture(new Rect(x, 0, side, side), scope);
            GUI.color = Color.black;
            GUI.DrawTexture(new Rect(0, 0, x + 1, h), _white);
            GUI.DrawTexture(new Rect(x + side - 1, 0, w - x - side + 1, h), _white);
            GUI.color = Color.white;
            return;
        }
        if (inv.heldFireType is not { } t || FPSWeapon.IsThrowOrPlant(t)) return;
        // a scoped rifle has no cross of its own until it is aimed
        if (t is PlayerWeapons.FireType.SniperRifle) return;
        var gap = s.rc?.distance ?? 5f;
        const float len = 9f, thick = 2f;
        var cx = w / 2;
        var cy = h / 2;
        GUI.color = crossColor;
        GUI.DrawTexture(new Rect(cx - gap - len, cy - thick / 2, len, thick), _white);
        GUI.DrawTexture(new Rect(cx + gap, cy - thick / 2, len, thick), _white);
        GUI.DrawTexture(new Rect(cx - thick / 2, cy - gap - len, thick, len), _white);
        GUI.DrawTexture(new Rect(cx - thick / 2, cy + gap, thick, len), _white);
        GUI.color = Color.white;
    }

    private static Image White()
    {
        var img = new Image(2, 2);
        img.Fill(new Color32(255, 255, 255, 255));
        return img;
    }
}
