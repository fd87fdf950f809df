using System.Collections;
using System.Numerics;
using Skirmish.Platform;

using Control = Skirmish.Game.TouchLayout.Control;

namespace Skirmish.Game;

// The on-screen touch controls: a movement stick, the look area, ten round buttons. They only translate fingers into
// the shared input values of GameSettings; the movement, look and weapons read those. On a desktop they stay idle
// and draw nothing unless the player turned them on (--touch or the options), since keyboard and mouse write the
// same values and an idle stick must not zero what the keys set.
public partial class RoomUI
{
    /// <summary>One finger that drags: the movement stick, or the look (which has no pictures).</summary>
    public sealed class TouchMovements
    {
        public OverlayImage? backgroundCircle;
        public OverlayImage? mainButton;
        /// <summary>The knob's resting square, bottom-left origin.</summary>
        public Rect defaultArea;
        /// <summary>Stick: where inside the knob the finger landed; look: the finger's position at the previous frame.</summary>
        public Vector2 touchOffset;
        public Vector2 currentTouchPos;
        public int touchID = -1;
        public bool isActive;

        internal void Hold(int finger, Vector2 at, Vector2 offset)
        {
            isActive = true;
            touchID = finger;
            touchOffset = offset;
            currentTouchPos = at;
        }

        internal void Release()
        {
            isActive = false;
            touchOffset = Vector2.Zero;
            touchID = -1;
        }
    }

    /// <summary>One round button: its picture and symbol, and its touch square stored mirrored (see <see cref="TouchLayout.MainArea"/>).</summary>
    public sealed class ActionButton
    {
        public OverlayImage? background;
        public OverlayImage? icon;
        public Rect mainArea;
        public bool isActive;
        public int touchID = -1;
        internal Control control;
    }

    public TouchMovements moveTouch = new();
    public TouchMovements fpsLookTouch = new();
    public ActionButton fireButton = new() { control = Control.Fire };
    public ActionButton reloadButton = new() { control = Control.Reload };
    public ActionButton aimButton = new() { control = Control.Aim };
    public ActionButton jumpButton = new() { control = Control.Jump };
    public ActionButton crouchButton = new() { control = Control.Crouch };
    public ActionButton c4Button = new() { control = Control.Plant };
    public ActionButton DiffuseButton = new() { control = Control.Defuse };
    public ActionButton GrenadeButton = new() { control = Control.Grenade };
    public ActionButton FlashButton = new() { control = Control.Flash };
    public ActionButton switchWeaponButton = new() { control = Control.SwitchWeapon };

    /// <summary>Where the current look finger landed; (0, 0) means none.</summary>
    public Vector2 initialTouchPos;
    public float swipeTime;
    public float keepRotatingTime;
    public float previousTouchDirX;
    public bool diffuseSound;
    /// <summary>A blink of the plant or defuse button is running.</summary>
    public bool colorC4, colorDiffuse;

    /// <summary>The bomb's picture, set in the scene; the display's bomb indicator shows it. The plant button draws a square symbol of its own.</summary>
    public Texture? C4Icon;
    public Texture? navigationCircle, navigationSke, navigationButton, gunFireIcon, gunReloadIcon, gunAimIcon, jumpIcon,
        crouchIcon, switchWeaponIcon, C4ButtonIcon, C4IconBack, DiffuseIcon, GrenadeIcon, FlashIcon;
    /// <summary>Played when a defuse starts; the synthesised one unless the scene gives another.</summary>
    public AudioClip? DiffuseTake;

    /// <summary>The places of the controls; <see cref="RelayoutTouchControls"/> applies a change.</summary>
    public TouchLayout touchLayout = new();

    /// <summary>The shop icon's place: its bottom-centre at (cw/2, 159), 90 x 90.</summary>
    public const float ShopIconY = 159f, ShopIconSide = 90f;

    private GameObject? _touchRoot;
    /// <summary>The group holding every touch picture; inactive while the controls are idle.</summary>
    public GameObject? touchControlsRoot => _touchRoot;
    private OverlayCanvas? _touchCanvas;
    private float _laidOutWidth = -1f;
    private bool _stickWrote, _lookWrote, _realTouchSeen, _wasActive;
    private Vector2 _knobMin, _knobMax;
    private float _stickScale = 1f;

    private ActionButton[] Buttons => _buttons ??= [fireButton, reloadButton, aimButton, jumpButton, crouchButton, c4Button, GrenadeButton, FlashButton, DiffuseButton, switchWeaponButton];
    private ActionButton[]? _buttons;
    // the six whose faces stay when the player is dead, and the four shown only when they can be used
    private ActionButton[] MainButtons => _main ??= [jumpButton, switchWeaponButton, crouchButton, aimButton, reloadButton, fireButton];
    private ActionButton[] SpecialButtons => _special ??= [c4Button, DiffuseButton, GrenadeButton, FlashButton];
    private ActionButton[]? _main, _special;

    /// <summary>The screen in overlay pixels: W and H whole, as the press tests take them.</summary>
    public int touchScreenWidth => (int)(_touchCanvas?.rootRect.width ?? game.Renderer.width);
    public int touchScreenHeight => (int)(_touchCanvas?.rootRect.height ?? game.Renderer.height);
    private float TouchScale => _touchCanvas?.effectiveScale ?? 1f;

    /// <summary>The controls react to fingers: turned on by the player, or a real touch screen was touched.</summary>
    public bool touchControlsActive => GameSettings.Of(game).touchControls || _realTouchSeen;

    /// <summary>Creates the stick and the buttons under the overlay's root, last so that they are drawn on top.</summary>
    partial void CreateTouchControls(Transform root)
    {
        _touchCanvas = root.gameObject.GetComponentInParent<OverlayCanvas>();
        touchLayout = TouchLayout.Load(game.Prefs, game.Log);
        DiffuseTake ??= TouchSounds.Of(game).diffuseTake;
        _touchRoot = game.CreateObject("Touch Controls", root);
        _touchRoot.AddComponent<OverlayGroup>(g => g.Stretch());
        var group = _touchRoot.transform;
        moveTouch.backgroundCircle = Picture(group, "Moviment Circle");
        moveTouch.mainButton = Picture(group, "Moviment Button");
        (string bg, string icon)[] names =
        [
            ("Fire button background", "Fire button icon"), ("Reload button background", "Reload button icon"),
            ("Aim button background", "Aim button icon"), ("Jump button background", "Jump button icon"),
            ("Crounch button background", "Crounch button icon"), ("C4 button background", "C4 button icon"),
            ("Grenadebutton background", "Grenadebutton icon"), ("FlashButton background", "FlashButton icon"),
            ("Diffuse button background", "Diffuse button icon"), ("Switch Weapon Background", "Switch Weapon icon"),
        ];
        for (var i = 0; i < Buttons.Length; i++)
        {
            Buttons[i].background = Picture(group, names[i].bg);
            Buttons[i].icon = Picture(group, names[i].icon);
        }
        foreach (var b in SpecialButtons)
        {
            b.background!.enabled = false;
            b.icon!.enabled = false;
        }
        _touchRoot.SetActive(false);
        RelayoutTouchControls();
    }

    private OverlayImage Picture(Transform parent, string name) =>
        game.CreateObject(name, parent).AddComponent<OverlayImage>(i => i.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero));

    /// <summary>Places every control for the current overlay width and <see cref="touchLayout"/>.</summary>
    public void RelayoutTouchControls()
    {
        var cw = _touchCanvas?.rootRect.width ?? game.Renderer.width;
        _laidOutWidth = cw;
        var w = touchScreenWidth;
        var stick = touchLayout.Place(Control.Stick, cw);
        Put(moveTouch.backgroundCircle, stick.background);
        Put(moveTouch.mainButton, stick.square);
        moveTouch.defaultArea = stick.square;
        // the knob travels from 103.75 left to 96.25 right and 90 down to 107.5 up of its rest (mirrored: the other way)
        _stickScale = stick.square.width / 100f;
        var k = _stickScale;
        var (left, right) = touchLayout.leftHanded ? (96.25f, 103.75f) : (103.75f, 96.25f);
        _knobMin = new Vector2(stick.square.x - left * k, stick.square.y - 90f * k);
        _knobMax = new Vector2(stick.square.x + right * k, stick.square.y + 107.5f * k);
        foreach (var b in Buttons)
        {
            var p = touchLayout.Place(b.control, cw);
            Put(b.background, p.background);
            Put(b.icon, p.icon);
            b.mainArea = TouchLayout.MainArea(p.square, w);
        }
    }

    private static void Put(OverlayImage? image, Rect r)
    {
        if (image == null) return;
        image.Place(Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height));
    }

    private void PaintTouchControls()
    {
        if (navigationButton != null) return;
        var p = TouchPictures.Of(game);
        navigationCircle ??= p.navigationCircle;
        navigationSke ??= p.navigationSke;
        navigationButton = p.navigationButton;
        gunFireIcon ??= p.gunFireIcon;
        gunReloadIcon ??= p.gunReloadIcon;
        gunAimIcon ??= p.gunAimIcon;
        jumpIcon ??= p.jumpIcon;
        crouchIcon ??= p.crouchIcon;
        switchWeaponIcon ??= p.switchWeaponIcon;
        C4ButtonIcon ??= p.C4Icon;
        C4IconBack ??= p.C4IconBack;
        DiffuseIcon ??= p.DiffuseIcon;
        GrenadeIcon ??= p.GrenadeIcon;
        FlashIcon ??= p.FlashIcon;
        moveTouch.backgroundCircle!.texture = navigationCircle;
        moveTouch.mainButton!.texture = navigationSke;
        Texture?[] icons = [gunFireIcon, gunReloadIcon, gunAimIcon, jumpIcon, crouchIcon, C4ButtonIcon, GrenadeIcon, FlashIcon, DiffuseIcon, switchWeaponIcon];
        for (var i = 0; i < Buttons.Length; i++)
        {
            var b = Buttons[i];
            b.background!.texture = b == c4Button || b == DiffuseButton ? C4IconBack : navigationButton;
            b.icon!.texture = icons[i];
        }
    }

    /// <summary>The touches of this frame, at the end of the display's update.</summary>
    partial void UpdateTouchControls()
    {
        if (_touchRoot == null) return;
        var rc = rcTouch;
        var s = GameSettings.Of(game);
        var touches = game.Input.touches;
        // finger 0 is the desktop's mouse; any other finger is a real touch screen
        if (!_realTouchSeen)
            foreach (var t in touches)
                if (t.fingerId != 0) _realTouchSeen = true;

        var active = touchControlsActive;
        if (!active && editingTouchLayout) EndTouchLayoutEdit(keep: false);
        if (!active)
        {
            if (_wasActive) ReleaseAllTouches(s);
            _wasActive = false;
            if (_touchRoot.activeSelf) _touchRoot.SetActive(false);
            return;
        }
        _wasActive = true;
        // the chat's keyboard has the screen and the fingers while the line is open: no key of it may also fire,
        // reload or switch
        _chat ??= GetComponent<MultiplayerChat>();
        if (_chat is { touchKeyboardShown: true })
        {
            if (!_keyboardUp) ReleaseAllTouches(s);
            _keyboardUp = true;
            if (_touchRoot.activeSelf) _touchRoot.SetActive(false);
            return;
        }
        _keyboardUp = false;
        if (!_touchRoot.activeSelf)
        {
            PaintTouchControls();
            _touchRoot.SetActive(true);
        }
        if ((_touchCanvas?.rootRect.width ?? game.Renderer.width) != _laidOutWidth) RelayoutTouchControls();
        if (editingTouchLayout)
        {
            EditFrame();
            return;
        }

        TouchVisibility(s, rc);

        var h = touchScreenHeight;
        var scale = TouchScale;
        foreach (var t in touches)
        {
            var pos = t.position / scale;
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                game.Log.Limited("touch-position", LogLevel.Warning, $"A touch at a position that is not a number was ignored (finger {t.fingerId}).");
                continue;
            }
            switch (t.phase)
            {
                case TouchPhase.Began:
                    MobileButtonsCheck(new Vector2(pos.X, h - pos.Y), t.fingerId);
                    break;
                case TouchPhase.Moved:
                    if (moveTouch.isActive && moveTouch.touchID == t.fingerId) moveTouch.currentTouchPos = pos;
                    if (fpsLookTouch.isActive && fpsLookTouch.touchID == t.fingerId) fpsLookTouch.currentTouchPos = pos;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    MobileButtonStop(t.fingerId);
                    break;
            }
        }
        StickFrame(s);
        LookFrame(s, Time.deltaTime);
    }

    private RoomController? rcTouch => rc ?? GetComponent<RoomController>();
    private MultiplayerChat? _chat;
    private bool _keyboardUp;

    private PlayerNetwork? LocalPlayer => rcTouch?.ourPlayer is { isGone: false } p ? p : null;

    /// <summary>A finger has just touched the screen at <paramref name="p"/>, top-left coordinates (x, H - y).</summary>
    public void MobileButtonsCheck(Vector2 p, int finger)
    {
        var s = GameSettings.Of(game);
        var rc = rcTouch;
        int w = touchScreenWidth, h = touchScreenHeight;
        var up = new Vector2(p.X, h - p.Y);
        bool In(ActionButton b) => TouchLayout.Contains(b.mainArea, p.X, p.Y, w, h);

        if (moveTouch.defaultArea.Contains(up) && !moveTouch.isActive)
            moveTouch.Hold(finger, up, up - new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y));

        var lookSide = touchLayout.leftHanded ? p.X < w - w / 2 : p.X > w / 2;
        if (lookSide && !fpsLookTouch.isActive && !In(crouchButton) && !In(reloadButton) && !In(aimButton) && !In(jumpButton) && !In(switchWeaponButton))
        {
            fpsLookTouch.Hold(finger, up, up);
            swipeTime = 0f;
            initialTouchPos = up;
        }

        var me = LocalPlayer;
        var weapons = me?.playerWeapons;
        if (In(fireButton) && weapons?.heldFireType is { } type && type != PlayerWeapons.FireType.C4)
        {
            fireButton.isActive = true;
            fireButton.touchID = finger;
            s.mobileFiring = true;
        }
        if (In(reloadButton)) s.mobileReloading = true;
        if (In(aimButton)) s.mobileAiming = true;
        if (In(jumpButton)) s.mobileJumping = true;
        if (In(crouchButton)) s.mobileCrounch = true;
        if (weapons is { selectedGrenade: WeaponTable.GrenadeIndex } && In(GrenadeButton)) weapons.SwitchWeaponGrenade();
        if (weapons is { selectedFlash: WeaponTable.FlashIndex } && In(FlashButton)) weapons.SwitchWeaponFlash();

        if (me != null && rc != null && MayPlant(s, rc, me) && In(c4Button))
        {
            c4Button.isActive = true;
            if (rc.C4Tag)
            {
                // a picked-up bomb starts without the carrier's arming animation
                if (me.MeName != s.C4Who) s.AnimOn = false;
                s.C4CreateUI = true;
                s.mobileCrounch = true;
                s.C4idle = false;
            }
            else s.C4idle = false;
            c4Button.touchID = finger;
            // the controller's bomb frame fills the bar while the button is held and raises the site notice outside
            rc.plantHeld = true;
            weapons?.SwitchWeaponC4();
        }

        if (me != null && rc != null && MayDefuse(s, rc, me) && In(DiffuseButton))
        {
            rc.DiffuseCreateUI = true;
            rc.defuseHeld = true;
            s.mobileCrounch = true;
            if (!diffuseSound)
            {
                if (DiffuseTake != null) rc.BrackmoorX?.PlayOneShot(DiffuseTake);
                diffuseSound = true;
            }
            DiffuseButton.isActive = true;
            DiffuseButton.touchID = finger;
        }

        if (In(switchWeaponButton)) s.switchWeaponIndex++;

        var cx = (_touchCanvas?.rootRect.width ?? w) / 2f;
        var shopY = h - p.Y;
        if (rc != null && p.X > cx - ShopIconSide / 2 && p.X < cx + ShopIconSide / 2 && shopY > ShopIconY && shopY < ShopIconY + ShopIconSide
            && !s.menuOpened && (me == null || rc.timeToPurchase > 0))
        {
            rc.OpenBuyMenu();
            // the finger that opened the menu must not also press what the menu puts under it
            game.Gui.IgnoreFinger(finger);
        }
    }

    /// <summary>A finger has left the screen, or the device cancelled it.</summary>
    public void MobileButtonStop(int finger)
    {
        var s = GameSettings.Of(game);
        var rc = rcTouch;
        if (moveTouch.isActive && moveTouch.touchID == finger) moveTouch.Release();
        if (fpsLookTouch.isActive && fpsLookTouch.touchID == finger) fpsLookTouch.Release();

        if (fireButton.isActive && fireButton.touchID == finger)
        {
            fireButton.isActive = false;
            var weapons = LocalPlayer?.playerWeapons;
            var type = weapons?.heldFireType;
            // a primed grenade or flash leaves the hand when the finger lifts; firing goes on as it was
            if (weapons is { selectedGrenade: WeaponTable.GrenadeIndex } && type == PlayerWeapons.FireType.GRENADE_LAUNCHER) s.grenadeShoot = true;
            else if (weapons is { selectedFlash: WeaponTable.FlashIndex } && type == PlayerWeapons.FireType.FlashBang) s.flashShoot = true;
            else s.mobileFiring = false;
        }

        if (c4Button.isActive && c4Button.touchID == finger)
        {
            c4Button.isActive = false;
            if (rc != null)
            {
                rc.plantHeld = false;
                if (rc.C4Tag)
                {
                    s.C4idle = true;
                    s.C4CreateUI = false;
                    s.mobileFiring = false;
                    s.mobileCrounch = true;
                    s.AnimOn = true;
                }
            }
        }

        if (DiffuseButton.isActive && DiffuseButton.touchID == finger)
        {
            DiffuseButton.isActive = false;
            if (rc != null)
            {
                rc.defuseHeld = false;
                if (rc.DiffuseTag)
                {
                    rc.DiffuseCreateUI = false;
                    diffuseSound = false;
                    s.mobileCrounch = true;
                }
            }
        }
    }

    /// <summary>Everything let go at once, as when the controls are turned off with fingers still down.</summary>
    private void ReleaseAllTouches(GameSettings s)
    {
        foreach (var id in new[] { moveTouch.touchID, fpsLookTouch.touchID, fireButton.touchID, c4Button.touchID, DiffuseButton.touchID })
            if (id >= 0) MobileButtonStop(id);
        fireButton.isActive = c4Button.isActive = DiffuseButton.isActive = false;
        if (_stickWrote) s.moveDirection = Vector2.Zero;
        if (_lookWrote) s.lookDirection = Vector2.Zero;
        _stickWrote = _lookWrote = false;
        keepRotatingTime = 0f;
        initialTouchPos = Vector2.Zero;
    }

    /// <summary>A terrorist who carries the bomb (named carrier or picked up) in "NORMAL", with no bomb live and no round end pending.</summary>
    private static bool MayPlant(GameSettings s, RoomController rc, PlayerNetwork me) =>
        !me.playerKilled && s.currentGameMode == GameSettings.ModeNormal && me.playerTeam == GameSettings.TeamB && !s.C4on && !s.TimeOff
        && (me.MeName == s.C4Who || rc.C4XTag);

    private static bool MayDefuse(GameSettings s, RoomController rc, PlayerNetwork me) =>
        !me.playerKilled && me.playerTeam == GameSettings.TeamA && s.currentGameMode == GameSettings.ModeNormal && s.C4on && rc.DiffuseTag;

    private void StickFrame(GameSettings s)
    {
        var rest = new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y);
        if (moveTouch.isActive)
        {
            var knob = Vector2.Clamp(moveTouch.currentTouchPos - moveTouch.touchOffset, _knobMin, _knobMax);
            MoveKnob(knob);
            s.moveDirection = StickDeflection(knob - rest, _stickScale);
            _stickWrote = true;
            return;
        }
        MoveKnob(rest);
        // once on release, never while idle: the keyboard writes the same value
        if (_stickWrote) s.moveDirection = Vector2.Zero;
        _stickWrote = false;
    }

    /// <summary>Each axis: 0 under 19 pixels of deflection, else deflection / 75 within -1..1 (both scaled with the stick).</summary>
    public static Vector2 StickDeflection(Vector2 deflection, float stickScale = 1f)
    {
        static float Axis(float d, float k) => MathF.Abs(d) < 19f * k ? 0f : Math.Clamp(d / (75f * k), -1f, 1f);
        return new Vector2(Axis(deflection.X, stickScale), Axis(deflection.Y, stickScale));
    }

    private void MoveKnob(Vector2 corner)
    {
        if (moveTouch.mainButton is { } knob) knob.anchoredPosition = corner;
    }

    private void LookFrame(GameSettings s, float dt)
    {
        var look = fpsLookTouch;
        if (look.isActive)
        {
            if (look.currentTouchPos != look.touchOffset)
            {
                var d = (look.currentTouchPos - look.touchOffset) / 5.5f;
                s.lookDirection = Vector2.Clamp(d, new Vector2(-5.5f), new Vector2(5.5f));
                look.touchOffset = look.currentTouchPos;
            }
            else s.lookDirection = Vector2.Zero;
            _lookWrote = true;
            swipeTime += dt;
            return;
        }

        if (initialTouchPos != Vector2.Zero)
        {
            var dx = MathF.Abs(look.currentTouchPos.X - initialTouchPos.X);
            var dy = MathF.Abs(look.currentTouchPos.Y - initialTouchPos.Y);
            if (dx > 4f && swipeTime < 0.05f && dx > dy)
            {
                var l = Vector2.Clamp(s.lookDirection, -Vector2.One, Vector2.One);
                keepRotatingTime = 1.05f;
                previousTouchDirX = Math.Clamp(2f * l.X, -10f, 10f);
                s.lookDirection = new Vector2(l.X, 0f);
            }
            else keepRotatingTime = 0f;
            initialTouchPos = Vector2.Zero;
        }

        // the coasting fades by frame time against the measured frame rate, so it lasts as long at 30 as at 120 fps
        var k = s.currentFPS / 100f;
        if (keepRotatingTime > 0f && k > 0f && float.IsFinite(k))
        {
            keepRotatingTime = Mathf.Lerp(keepRotatingTime, -0.1f, Mathf.Clamp01(dt / k));
            s.lookDirection = s.lookDirection with { X = keepRotatingTime * previousTouchDirX / k };
            _lookWrote = true;
            return;
        }
        if (_lookWrote) s.lookDirection = Vector2.Zero;
        _lookWrote = false;
    }

    private void TouchVisibility(GameSettings s, RoomController? rc)
    {
        var me = LocalPlayer;
        var alive = me is { playerKilled: false } && rc != null;
        var leaving = rc?.leavingRoom ?? false;
        if (!leaving)
        {
            // the faces of the six main buttons stay; their symbols, the stick and the four special buttons go with the player
            foreach (var b in MainButtons) Show(b.icon, alive);
            Show(moveTouch.backgroundCircle, alive);
            Show(moveTouch.mainButton, alive);
            if (!alive)
                foreach (var b in SpecialButtons) ShowBoth(b, false);
            else
            {
                ShowBoth(GrenadeButton, me!.playerWeapons?.selectedGrenade == WeaponTable.GrenadeIndex);
                ShowBoth(FlashButton, me.playerWeapons?.selectedFlash == WeaponTable.FlashIndex);
            }
        }
        if (!alive || rc == null) return;

        var normal = s.currentGameMode == GameSettings.ModeNormal;
        var carrier = me!.playerTeam == GameSettings.TeamB && (me.MeName == s.C4Who || rc.C4XTag);
        ShowBoth(c4Button, MayPlant(s, rc, me));
        if (!leaving && carrier && !s.C4on && normal)
        {
            if (rc.C4Tag)
            {
                if (!colorC4) StartRoutine(nameof(C4Color), C4Color());
            }
            else
            {
                Tint(c4Button.icon, Color.white);
                colorC4 = false;
            }
        }

        var defuse = me.playerTeam == GameSettings.TeamA && s.C4on && rc.DiffuseTag && normal;
        ShowBoth(DiffuseButton, defuse);
        if (!leaving)
        {
            if (defuse && !colorDiffuse) StartRoutine(nameof(DiffuseColor), DiffuseColor());
            else if (s.C4on && !rc.DiffuseTag && normal)
            {
                Tint(DiffuseButton.icon, Color.white);
                colorDiffuse = false;
            }
        }
    }

    private static void Show(OverlayImage? image, bool shown)
    {
        if (image != null && image.enabled != shown) image.enabled = shown;
    }

    private static void ShowBoth(ActionButton b, bool shown)
    {
        Show(b.background, shown);
        Show(b.icon, shown);
    }

    private static void Tint(OverlayImage? image, Color c)
    {
        if (image != null) image.color = c;
    }

    private static readonly Color BlinkGreen = new(0f, 1f, 0f, 1f);

    private IEnumerator C4Color()
    {
        colorC4 = true;
        Tint(c4Button.icon, BlinkGreen);
        yield return BlinkHalf;
        Tint(c4Button.icon, Color.white);
        yield return BlinkHalf;
        colorC4 = false;
    }

    private IEnumerator DiffuseColor()
    {
        colorDiffuse = true;
        Tint(DiffuseButton.icon, BlinkGreen);
        yield return BlinkHalf;
        Tint(DiffuseButton.icon, Color.white);
        yield return BlinkHalf;
        colorDiffuse = false;
    }

    private static readonly WaitForSeconds BlinkHalf = Wait.Seconds(0.15f);
}
