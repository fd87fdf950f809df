using System.Numerics;
using Skirmish.Platform;

using static Skirmish.Game.KeySlots;

namespace Skirmish.Game;

/// <summary>
/// Keyboard and mouse for the local player, through the bindings of <see cref="GameSettings.playerKeys"/>: sets the
/// same shared input values as the touch controls, before any update of the frame reads them. The pointer is
/// captured for looking while the player is alive and no match window is open; an open window ignores all input.
/// </summary>
public class DesktopInput : Component
{

    /// <summary>Look delta per pixel of mouse motion; the touch look gives one unit per 5.5 pixels of drag.</summary>
    public float lookPerPixel = 1f / 5.5f;
    /// <summary>Stick deflection while the slow-walk key is held (below the 0.5 that marks slow walking).</summary>
    public float slowWalkDeflection = 0.4f;
    public PlayerNetwork? player;
    /// <summary>The inventory asked about the weapon in hand when there is no player body (the body's otherwise).</summary>
    public PlayerWeapons? inventory;

    private PlayerWeapons? Weapons => player?.playerWeapons ?? inventory;

    private bool _firing;
    private Vector2 _lastMove, _lastLook;
    private bool _wasCapturing;
    private Action? _hook;

    private GameSettings S => GameSettings.Of(game);

    protected override void Awake() => player ??= GetComponent<PlayerNetwork>();

    protected override void OnEnable() => game.Loop.FrameStart += _hook ??= Poll;

    protected override void OnDisable()
    {
        if (_hook != null) game.Loop.FrameStart -= _hook;
        Release();
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_wasCapturing) game.Input.pointerCaptured = false;
        _wasCapturing = false;
        if (_firing) S.mobileFiring = false;
        _firing = false;
    }

    private bool _touch;

    // with the touch controls on, the mouse is a finger: its buttons and motion belong to them
    private bool Usable(int code) => !_touch || code is < (int)KeyCode.Mouse0 or > (int)KeyCode.Mouse2;
    private bool Key(int slot) => slot < S.playerKeys.Length && Usable(S.playerKeys[slot]) && game.Input.GetKey(S.playerKeys[slot]);
    private bool Down(int slot) => slot < S.playerKeys.Length && Usable(S.playerKeys[slot]) && game.Input.GetKeyDown(S.playerKeys[slot]);

    /// <summary>Reads the devices once per frame, after the network messages and before every update.</summary>
    public void Poll()
    {
        if (isDestroyed || !isActiveAndEnabled) return;
        // another player's copy never speaks for the devices of this machine
        if (player is { isMine: false, view.netObject: not null }) return;
        var s = S;
        var input = game.Input;
        var playing = player == null || (!player.playerKilled && player.isMine);
        _touch = s.touchControls;

        if (s.menuOpened || !playing)
        {
            if (_wasCapturing) input.pointerCaptured = false;
            _wasCapturing = false;
            if (_lastMove != Vector2.Zero) s.moveDirection = Vector2.Zero;
            if (_lastLook != Vector2.Zero) s.lookDirection = Vector2.Zero;
            _lastMove = _lastLook = Vector2.Zero;
            if (_firing) s.mobileFiring = false;
            _firing = false;
            return;
        }

        if (_touch)
        {
            if (_wasCapturing) input.pointerCaptured = false;
            _wasCapturing = false;
        }
        else
        {
            if (!_wasCapturing) input.pointerCaptured = true;
            _wasCapturing = true;
        }

        var move = new Vector2((Key(MoveRight) ? 1f : 0f) - (Key(MoveLeft) ? 1f : 0f), (Key(MoveFront) ? 1f : 0f) - (Key(MoveBackward) ? 1f : 0f));
        if (Key(SlowWalk)) move *= slowWalkDeflection;
        // the mouse delta already counts y up, as looking up does: pushing the mouse away looks up
        var look = _touch ? Vector2.Zero : input.mouseDelta * lookPerPixel;
        // written only while the keys or the mouse say something (and once more when they stop),
        // so another source of the same values is not overwritten by an idle keyboard
        if (move != Vector2.Zero || _lastMove != Vector2.Zero) s.moveDirection = move;
        if (look != Vector2.Zero || _lastLook != Vector2.Zero) s.lookDirection = look;
        _lastMove = move;
        _lastLook = look;

        var fire = Key(Fire);
        if (fire && !_firing) s.mobileFiring = true;
        else if (!fire && _firing) FireReleased(s);
        _firing = fire;

        if (Down(Aim)) s.mobileAiming = true;
        if (Down(Reload)) s.mobileReloading = true;
        if (Down(Jump)) s.mobileJumping = true;
        if (Down(Crouch)) s.mobileCrounch = true;

        var owns = Weapons?.ownsPrimary ?? false;
        if (Down(PrimaryWeapon) && owns) s.switchWeaponIndex = 1;
        if (Down(SecondaryWeapon)) s.switchWeaponIndex = owns ? 2 : 1;
        if (Down(SpecialWeapon)) s.switchWeaponIndex = owns ? 3 : 2;
        // the wheel steps through the slots; past the last one the inventory starts again at 1
        var wheel = _touch ? 0f : input.mouseScroll;
        if (wheel < 0f) s.switchWeaponIndex += 1;
        else if (wheel > 0f) s.switchWeaponIndex = s.switchWeaponIndex <= 1 ? (owns ? 3 : 2) : s.switchWeaponIndex - 1;
        if (Down(KeySlots.Grenade)) Weapons?.SwitchWeaponGrenade();
        if (Down(Flash)) Weapons?.SwitchWeaponFlash();
    }

    /// <summary>As releasing the fire button: a primed grenade or flash is thrown, anything else stops firing.</summary>
    private void FireReleased(GameSettings s)
    {
        switch (Weapons?.heldFireType)
        {
            case PlayerWeapons.FireType.GRENADE_LAUNCHER:
                s.grenadeShoot = true;
                break;
            case PlayerWeapons.FireType.FlashBang:
                s.flashShoot = true;
                break;
            default:
                s.mobileFiring = false;
                break;
        }
    }
}
