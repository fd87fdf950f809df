/*
 * Drives the touch controls of RoomUI with scripted fingers and checks what they write into
 * GameSettings, along with the geometry and storage of TouchLayout. A test builds a Rig, puts
 * fingers down, moves or lifts them, and steps a frame after each change, because the controls
 * react only while a frame runs. Positions are in overlay units from the bottom left; the overlay
 * is 1000 units wide, so on the Rig's default screen a unit is a pixel. Tests that store a layout
 * pass in their own preferences and load from them again to see what was kept.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

using Control = Skirmish.Game.TouchLayout.Control;

namespace Skirmish.Game.Tests;

public class TouchControlsTests
{
    /// <summary>The touch controls alone on a 1000 x 562 screen (overlay pixels are screen pixels), fingers by script.</summary>
    internal sealed class Rig : IDisposable
    {
        public readonly ScriptedTouches fingers = new();
        public readonly GameInstance game;
        public readonly RoomUI ui;
        public GameSettings S => GameSettings.Of(game);

        /// <summary>
        /// The touch setting is written before RoomUI is added, and one frame runs before the test
        /// gets the Rig, so the first finger meets controls that are already laid out.
        /// </summary>
        public Rig(bool shown = true, int width = 1000, int height = 562, IPreferences? prefs = null)
        {
            game = new GameInstance(new GameOptions
            {
                InputSource = fingers, Renderer = new NullRenderer(width, height), Prefs = prefs, Log = new Log { WriteToConsole = false },
            });
            game.Loop.throwExceptions = true;
            S.touchControls = shown;
            ui = game.CreateObject("Controller").AddComponent<RoomUI>();
            Frame();
        }

        /// <summary>
        /// The step is part of what is tested: the flick test counts its time in these frames of
        /// 0.01 s.
        /// </summary>
        public void Frame(float dt = 0.01f) => game.Loop.Step(dt);

        /// <summary>A finger at overlay position (x, y), bottom-left origin.</summary>
        public void Down(int finger, float x, float y) => fingers.Down(finger, new Vector2(x, y));
        public void Move(int finger, float x, float y) => fingers.Move(finger, new Vector2(x, y));

        public void Dispose() => game.Dispose();
    }

    /// <summary>
    /// Centre of the stick at rest: its picture is 100 units wide with its corner at (103.75,
    /// 117.5), and half the width is added to each.
    /// </summary>
    private static readonly Vector2 Knob = new(153.75f, 167.5f);

    [Fact]
    public void FireSquare_OnAThousandPixelScreen_SpansTheGivenPixels_LeftAndTopEdgesIncluded()
    {
        var layout = new TouchLayout();
        var sq = layout.Place(Control.Fire, 1000f).square;
        Assert.Equal(new Rect(655f, 96.25f, 110f, 110f), sq);
        // MainArea measures x from the right edge of the screen: the square ends at 655 + 110 =
        // 765, and 1000 - 765 = 235. Contains expects this form, together with a point whose y
        // runs down from the top.
        var main = TouchLayout.MainArea(sq, 1000);
        Assert.Equal(new Rect(235f, 96.25f, 110f, 110f), main);

        const int h = 562;
        // top-left coordinates: the square's top is at H - 206.25, its bottom at H - 96.25
        Assert.True(TouchLayout.Contains(main, 655f, h - 206.25f, 1000, h));
        // With a height of 562 the square covers y from 355.75 up to, but not including, 465.75.
        // The right and bottom edges are outside, so two squares side by side never both claim a
        // point.
        Assert.True(TouchLayout.Contains(main, 764.99f, h - 96.26f, 1000, h));
        Assert.False(TouchLayout.Contains(main, 765f, h - 150f, 1000, h));
        Assert.False(TouchLayout.Contains(main, 700f, h - 96.25f, 1000, h));
        Assert.False(TouchLayout.Contains(main, 654.99f, h - 150f, 1000, h));
        Assert.False(TouchLayout.Contains(main, 700f, h - 206.26f, 1000, h));
    }

    [Theory]
    // control, expected touch square on a 1000-wide screen (x, y, side)
    [InlineData(Control.Aim, 891f, 146.25f, 90f)]          // centred on (936, 191.25)
    [InlineData(Control.Jump, 854.775f, 36.25f, 90f)]      // 90 square in the corner of a 100 picture
    [InlineData(Control.SwitchWeapon, 598.75f, 3.9625f, 85f)]   // the 85 square is its picture
    [InlineData(Control.Grenade, 758.385f, 298.75f, 90f)]  // larger than its 50 picture
    public void TouchSquares_FollowTheirPictures(Control c, float x, float y, float side)
    {
        var sq = new TouchLayout().Place(c, 1000f).square;
        Assert.Equal(x, sq.x, 3);
        Assert.Equal(y, sq.y, 3);
        Assert.Equal(side, sq.width, 3);
        Assert.Equal(side, sq.height, 3);
    }

    [Fact]
    public void LeftHanded_MirrorsEverySquare_AndTheLookMovesToTheLeftHalf()
    {
        var layout = new TouchLayout { leftHanded = true };
        Assert.Equal(new Rect(235f, 96.25f, 110f, 110f), layout.Place(Control.Fire, 1000f).square);
        // Mirroring swaps the distances to the two sides: the stick's left edge goes to 1000 -
        // 103.75 - 100 = 796.25, with its size unchanged.
        Assert.Equal(1000f - 103.75f - 100f, layout.Place(Control.Stick, 1000f).square.x, 3);

        using var r = new Rig();
        r.ui.touchLayout.leftHanded = true;
        // The flag is set directly on the layout, so the controls are told to take up their new
        // places before a finger goes down.
        r.ui.RelayoutTouchControls();
        r.Down(1, 200f, 400f);
        r.Frame();
        r.Move(1, 222f, 400f);
        r.Frame();
        // One look unit is 5.5 overlay units of finger travel, so 22 gives 4.
        Assert.Equal(4f, r.S.lookDirection.X, 3);
        // the stick now rests at the bottom right
        r.Down(2, 1000f - Knob.X, Knob.Y);
        r.Frame();
        r.Move(2, 1000f - Knob.X - 50f, Knob.Y);
        r.Frame();
        // Only the stick's place is mirrored, not its direction: a push to the left is still
        // negative, at 50 of the 75 units that make a full deflection.
        Assert.Equal(-50f / 75f, r.S.moveDirection.X, 3);
    }

    [Theory]
    [InlineData(false, 562)]
    [InlineData(true, 562)]
    [InlineData(false, 750)]
    [InlineData(true, 750)]
    public void HealthMoneyAndWeaponLines_StayClearOfTheButtons_ForEitherHand(bool leftHanded, int height)
    {
        using var r = new Rig(height: height);
        r.ui.touchLayout.leftHanded = leftHanded;
        r.ui.RelayoutTouchControls();
        r.Frame();
        Assert.Equal(leftHanded, r.ui.bottomLineMirrored);
        var ui = r.ui;
        // The texts are set after the last frame and measured before the next, so no update can
        // replace them in between. They are long values, as the widest lines are the likeliest to
        // run under a button.
        ui.HPText!.text = "100";
        ui.cashText!.text = "16000 $";
        ui.addMoreCashText!.text = "+3250 $";
        ui.weaponAndAmmoText!.text = RoomUI.WeaponText(100, 200, "M249");
        var screen = new Rect(0f, 0f, ui.cw, ui.ch);
        // where the glyphs go (the null renderer's measure: 0.55 of the size a letter, one size high)
        static Rect Drawn(OverlayText t, Rect box)
        {
            var w = t.text.Length * t.fontSize * 0.55f;
            // This relies on TextAnchor listing left, centre and right in turn for each row, so
            // the remainder by 3 gives the column. A right-aligned text of three letters at size
            // 20 is 33 wide and starts 33 before the box's right edge.
            var x = ((int)t.alignment % 3) switch { 0 => box.x, 1 => box.x + (box.width - w) / 2, _ => box.xMax - w };
            return new Rect(x, box.y, w, t.fontSize);
        }
        var lines = new List<(string what, Rect at)>
        {
            ("health icon", ui.canRes!.ComputeRect(screen)),
            ("health", Drawn(ui.HPText, ui.HPText.ComputeRect(screen))),
            ("money", Drawn(ui.cashText, ui.cashText.ComputeRect(screen))),
            ("money added", Drawn(ui.addMoreCashText, ui.addMoreCashText.ComputeRect(screen))),
            ("weapon", Drawn(ui.weaponAndAmmoText, ui.weaponAndAmmoText.ComputeRect(screen))),
        };
        foreach (var (what, at) in lines)
        {
            Assert.True(at.x >= 0f && at.xMax <= ui.cw, $"{what} off the screen at {at}");
            foreach (var c in Enum.GetValues<Control>())
            {
                var button = ui.touchLayout.Place(c, ui.cw).background;
                // The comparisons are strict, so a line that just touches a button's edge does not
                // count as overlapping.
                var overlap = at.x < button.xMax && button.x < at.xMax && at.y < button.yMax && button.y < at.yMax;
                Assert.False(overlap, $"{what} at {at} under {c} at {button}");
            }
        }

        // the right hand again puts them back where they were
        ui.touchLayout.leftHanded = !leftHanded;
        r.Frame();
        ui.touchLayout.leftHanded = leftHanded;
        r.Frame();
        // The comparison is exact, so an offset that was added again at each change of hand,
        // instead of being worked out from a fixed base, would show up here.
        Assert.Equal(lines[1].at, Drawn(ui.HPText, ui.HPText.ComputeRect(screen)));
    }

    /// <summary>
    /// The value is not rescaled after the dead zone: 18 units give 0, and 19 jump straight to 19 /
    /// 75, about 0.253. Beyond 75 it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(18f, 0f)]
    [InlineData(19f, 19f / 75f)]
    [InlineData(-19f, -19f / 75f)]
    [InlineData(100f, 1f)]
    public void Stick_DeadZoneAndFullDeflection(float dx, float expected)
    {
        using var r = new Rig();
        r.Down(1, Knob.X, Knob.Y);
        r.Frame();
        r.Move(1, Knob.X + dx, Knob.Y + dx);
        r.Frame();
        // The finger moves by dx on both axes, so the last case expects (1, 1): each axis is
        // limited by itself and a diagonal is not shortened to length one.
        Assert.Equal(new Vector2(expected), r.S.moveDirection);
    }

    [Theory]
    // the knob's corner is clamped to x 0..200 and y 27.5..225
    [InlineData(-500f, 0f, 0f, 117.5f)]
    [InlineData(500f, 0f, 200f, 117.5f)]
    [InlineData(0f, -500f, 103.75f, 27.5f)]
    [InlineData(0f, 500f, 103.75f, 225f)]
    public void Stick_KnobStopsAtItsLimits_AndGoesBackOnRelease(float dx, float dy, float x, float y)
    {
        using var r = new Rig();
        r.Down(1, Knob.X, Knob.Y);
        r.Frame();
        r.Move(1, Knob.X + dx, Knob.Y + dy);
        r.Frame();
        // The corner starts at (103.75, 117.5), so a pull of 500 to the left would take it to
        // -396.25 and is held at 0. Only the pulled axis changes.
        Assert.Equal(new Vector2(x, y), r.ui.moveTouch.mainButton!.anchoredPosition);
        r.fingers.Up(1);
        r.Frame();
        Assert.Equal(new Vector2(103.75f, 117.5f), r.ui.moveTouch.mainButton!.anchoredPosition);
        Assert.Equal(Vector2.Zero, r.S.moveDirection);
        Assert.False(r.ui.moveTouch.isActive);
    }

    [Fact]
    public void TwoFingers_StickAndLook_AtOnce_EachReleasedOnlyByItsOwnFinger()
    {
        using var r = new Rig();
        r.Down(3, Knob.X, Knob.Y);
        r.Down(7, 700f, 400f);
        r.Frame();
        // Fingers 3 and 7 are the first and second to go down, so a control that remembered the
        // order instead of the finger's number would fail here.
        Assert.Equal(3, r.ui.moveTouch.touchID);
        Assert.Equal(7, r.ui.fpsLookTouch.touchID);

        r.Move(3, Knob.X, Knob.Y + 75f);
        r.Move(7, 711f, 394.5f);
        r.Frame();
        Assert.Equal(new Vector2(0f, 1f), r.S.moveDirection);
        // The finger moved by (11, -5.5), which divided by 5.5 is (2, -1).
        Assert.Equal(new Vector2(2f, -1f), r.S.lookDirection);

        // a second finger on the stick is ignored while the first holds it; its lifting releases nothing
        r.Down(9, Knob.X, Knob.Y);
        r.Frame();
        r.fingers.Up(9);
        r.Frame();
        Assert.True(r.ui.moveTouch.isActive);
        Assert.Equal(new Vector2(0f, 1f), r.S.moveDirection);

        r.fingers.Up(7);
        r.Frame();
        Assert.True(r.ui.moveTouch.isActive);
        Assert.False(r.ui.fpsLookTouch.isActive);
        Assert.Equal(Vector2.Zero, r.S.lookDirection);
        // A cancelled touch must let go just as a lifted one does, or the player would keep
        // walking with no finger on the screen.
        r.fingers.Cancel(3);
        r.Frame();
        Assert.False(r.ui.moveTouch.isActive);
        Assert.Equal(Vector2.Zero, r.S.moveDirection);
    }

    [Fact]
    public void AFingerOnReload_StartsNoLook_EvenWhenItSlidesOntoTheLookArea()
    {
        using var r = new Rig();
        var reload = new TouchLayout().Place(Control.Reload, 1000f).square;
        r.Down(1, reload.center.X, reload.center.Y);
        r.Frame();
        Assert.True(r.S.mobileReloading);
        Assert.False(r.ui.fpsLookTouch.isActive);
        // The reload square is 90 wide, so the finger is outside it from the second step on, 60
        // units from the centre. The look must stay idle even then, because a finger belongs to
        // what it touched when it went down.
        for (var i = 1; i <= 5; i++)
        {
            r.Move(1, reload.center.X - 30f * i, reload.center.Y + 20f * i);
            r.Frame();
            Assert.Equal(Vector2.Zero, r.S.lookDirection);
        }
        // the look is still free for another finger
        r.Down(2, 600f, 450f);
        r.Frame();
        Assert.Equal(2, r.ui.fpsLookTouch.touchID);
    }

    [Fact]
    public void OneShotButtons_ActOnTouchDown_WithoutAPlayer()
    {
        using var r = new Rig();
        var layout = new TouchLayout();
        var before = r.S.switchWeaponIndex;
        foreach (var c in new[] { Control.Aim, Control.Jump, Control.Crouch, Control.SwitchWeapon })
        {
            var sq = layout.Place(c, 1000f).square;
            // The control's enum value serves as the finger number, which gives each of the four
            // simultaneous touches a number of its own.
            r.Down((int)c, sq.center.X, sq.center.Y);
        }
        r.Frame();
        Assert.True(r.S.mobileAiming && r.S.mobileJumping && r.S.mobileCrounch);
        Assert.Equal(before + 1, r.S.switchWeaponIndex);
        // fire needs a weapon in hand
        Assert.False(r.S.mobileFiring);
    }

    [Fact]
    public void ATapShorterThanAFrame_StillPresses()
    {
        using var r = new Rig();
        var reload = new TouchLayout().Place(Control.Reload, 1000f).square;
        r.Down(1, reload.center.X, reload.center.Y);
        // Down and up both come before the frame. The press must still be reported first and the
        // end held back for the following frame, or a quick tap on a slow frame would be lost.
        r.fingers.Up(1);
        r.Frame();
        Assert.True(r.S.mobileReloading);
        r.Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(r.game.Input.touches).phase);
        r.Frame();
        Assert.Empty(r.game.Input.touches);
    }

    [Theory]
    // pixels moved to the right, frames of 0.01 s the finger stayed down: a flick is under 0.05 s
    [InlineData(10f, 3, true)]
    [InlineData(10f, 10, false)]
    [InlineData(3f, 2, false)]
    public void LookFlick_KeepsTurning_ThenFades(float dx, int frames, bool coasts)
    {
        using var r = new Rig();
        r.Down(1, 600f, 300f);
        r.Frame();
        for (var i = 1; i < frames; i++)
        {
            // The travel is spread evenly over the frames after the first: 10 units in 3 frames
            // give 5 and then 10. The last row is short enough for a flick but moves only 3 units,
            // so it does not coast either.
            r.Move(1, 600f + dx * i / (frames - 1), 300f);
            r.Frame();
        }
        r.fingers.Up(1);
        r.Frame();
        if (!coasts)
        {
            Assert.Equal(0f, r.ui.keepRotatingTime);
            Assert.Equal(Vector2.Zero, r.S.lookDirection);
            return;
        }
        var first = r.S.lookDirection.X;
        Assert.True(first > 0f);
        Assert.Equal(0f, r.S.lookDirection.Y);
        var last = first;
        var t = 0f;
        // Aiming below zero is what lets the turning end, since easing towards 0 itself would only
        // creep closer. From 0.9, for instance, the distance to -0.1 shrinks from 1 to 0.1 in
        // about 230 frames. The limit of 5 s keeps a look that never fades from hanging the test.
        while (r.S.lookDirection.X > 0f && t < 5f)
        {
            r.Frame();
            t += 0.01f;
            Assert.True(r.S.lookDirection.X <= last);
            last = r.S.lookDirection.X;
        }
        // eased towards -0.1 by a hundredth of the way each 0.01 s frame (at the default 100 fps): about 2.4 s
        Assert.InRange(t, 2f, 3f);
        r.Frame();
        Assert.Equal(Vector2.Zero, r.S.lookDirection);
    }

    [Fact]
    public void Idle_OnADesktop_DrawNothing_AndLeaveTheKeyboardsValuesAlone()
    {
        using var r = new Rig(shown: false);
        var root = r.ui.touchControlsRoot!;
        Assert.False(root.activeSelf);
        // Non-zero values are planted because zeros could not show whether the touch code had
        // written its own resting zero over them.
        r.S.moveDirection = new Vector2(1f, 0.4f);
        r.S.lookDirection = new Vector2(0.5f, 0f);
        r.Down(0, Knob.X, Knob.Y);
        r.Frame();
        r.fingers.Up(0);
        r.Frame();
        Assert.Equal(new Vector2(1f, 0.4f), r.S.moveDirection);
        Assert.Equal(new Vector2(0.5f, 0f), r.S.lookDirection);

        // shown, an untouched stick still writes nothing
        r.S.touchControls = true;
        r.Frame();
        Assert.True(root.activeSelf);
        Assert.Equal(new Vector2(1f, 0.4f), r.S.moveDirection);
    }

    [Fact]
    public void AFingerAtNoNumber_IsIgnoredAndLoggedOnce_TheOthersStillWork()
    {
        using var r = new Rig();
        // Comparisons with NaN are false, so a test for being outside an area would let such a
        // finger through. Both bad fingers stay down through every frame here, yet only one log
        // line may result.
        r.Down(1, float.NaN, 300f);
        r.Down(2, float.PositiveInfinity, float.NaN);
        r.Down(3, Knob.X, Knob.Y);
        r.Frame();
        r.Move(3, Knob.X + 75f, Knob.Y);
        r.Frame();
        Assert.Equal(new Vector2(1f, 0f), r.S.moveDirection);
        Assert.False(r.ui.fpsLookTouch.isActive);
        Assert.Single(r.game.Log.Recent, l => l.message.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void ARealTouchScreen_TurnsTheControlsOnByItself()
    {
        using var r = new Rig(shown: false);
        r.Down(5, 600f, 300f);
        r.Frame();
        Assert.True(r.ui.touchControlsActive);
        // The touch that switches the controls on is not used up by doing so: within the same
        // frame it also takes hold of the look.
        Assert.Equal(5, r.ui.fpsLookTouch.touchID);
    }

    [Fact]
    public void OnAWideScreen_TheControlsScaleWithTheOverlay()
    {
        // 1920 x 1080: the overlay is 1000 x 562.5 units of 1.92 pixels
        using var r = new Rig(width: 1920, height: 1080);
        // The press lands at pixel (295.2, 321.6). Read as overlay units, that would lie to the
        // right of the stick, which ends at 203.75, so the test passes only if the position is
        // divided by 1.92.
        r.Down(1, Knob.X * 1.92f, Knob.Y * 1.92f);
        r.Frame();
        r.Move(1, (Knob.X + 75f) * 1.92f, Knob.Y * 1.92f);
        r.Frame();
        Assert.Equal(new Vector2(1f, 0f), r.S.moveDirection);
    }

    [Fact]
    public void StoredLayout_KeepsGoodEntries_RefusesBadOnesOneByOne()
    {
        var prefs = new MemoryPreferences();
        var layout = new TouchLayout { leftHanded = true };
        layout[Control.Fire] = new TouchLayout.Adjust(new Vector2(-40f, 25.5f), 1.25f);
        layout.Save(prefs);
        var back = TouchLayout.Load(prefs, null);
        Assert.True(back.leftHanded);
        Assert.Equal(new TouchLayout.Adjust(new Vector2(-40f, 25.5f), 1.25f), back[Control.Fire]);

        // An entry is a name, an offset in x and y, and a scale. Fire and Stick are good; five are
        // refused: Jump for NaN, Nope for its unknown name, Aim for a scale of 9, Crouch for a
        // missing number and Reload for an offset of 1e30.
        prefs.SetString(TouchLayout.LayoutPrefsName,
            "Fire:10,0,1.5;Jump:NaN,0,1;Nope:0,0,1;Aim:0,0,9;Crouch:1,2;Reload:1e30,0,1;Stick:-5,5,0.8");
        var log = new Log { WriteToConsole = false };
        back = TouchLayout.Load(prefs, log);
        Assert.Equal(new TouchLayout.Adjust(new Vector2(10f, 0f), 1.5f), back[Control.Fire]);
        Assert.Equal(new TouchLayout.Adjust(new Vector2(-5f, 5f), 0.8f), back[Control.Stick]);
        // A refused entry leaves its control at no offset and scale 1, without affecting its
        // neighbours.
        foreach (var c in new[] { Control.Jump, Control.Aim, Control.Crouch, Control.Reload })
            Assert.Equal(new TouchLayout.Adjust(Vector2.Zero, 1f), back[c]);
        Assert.Single(log.Recent, l => l.message.Contains("5 stored entries refused", StringComparison.Ordinal));
    }

    [Fact]
    public void MovedAndResizedButton_IsPressedAtItsNewPlace()
    {
        using var r = new Rig();
        var old = new TouchLayout().Place(Control.Reload, 1000f).square;
        r.ui.touchLayout[Control.Reload] = new TouchLayout.Adjust(new Vector2(-300f, 0f), 1.5f);
        r.ui.RelayoutTouchControls();
        r.Down(1, old.center.X, old.center.Y);
        r.Frame();
        Assert.False(r.S.mobileReloading);
        r.fingers.Up(1);
        r.Frame();
        var now = r.ui.touchLayout.Place(Control.Reload, 1000f).square;
        Assert.Equal(135f, now.width, 3);
        // The scale of 1.5 makes the 90 square 135 wide. Pressing 2 units inside its corner shows
        // that the whole enlarged square reacts, not just the middle.
        r.Down(2, now.x + 2f, now.y + 2f);
        r.Frame();
        Assert.True(r.S.mobileReloading);
    }

    [Fact]
    public void LayoutEditor_DragsAControl_GivesNoInputMeanwhile_AndDoneStoresIt()
    {
        var prefs = new MemoryPreferences();
        using var r = new Rig(prefs: prefs);
        var reload = new TouchLayout().Place(Control.Reload, 1000f).square;
        r.ui.BeginTouchLayoutEdit();
        r.Frame();
        // every control shows while editing, the special buttons too
        Assert.True(r.ui.c4Button.background!.enabled && r.ui.FlashButton.icon!.enabled);

        r.Down(1, reload.center.X, reload.center.Y);
        r.Frame();
        // Ten steps of 30 add up to the offset of -300 that is expected in the stored layout
        // below.
        for (var i = 1; i <= 10; i++)
        {
            r.Move(1, reload.center.X - 30f * i, reload.center.Y);
            r.Frame();
        }
        r.fingers.Up(1);
        r.Frame();
        Assert.False(r.S.mobileReloading);
        Assert.Equal(Control.Reload, r.ui.selectedTouchControl);
        r.ui.ResizeSelectedTouchControl(RoomUI.SizeStep);

        // the toolbar's Done, tapped through the interface
        var k = RoomUI.EditorScale(1000, 562);
        var bar = RoomUI.EditorToolbar(1000 / k);
        // The toolbar is laid out in editor units from the top left, so the point is multiplied by
        // k and its y is turned over for the finger. The two 562s are unrelated: the first is a
        // distance along the bar, the second the screen height.
        r.Down(2, (bar.x + 562f) * k, 562 - (bar.y + 28f) * k);
        r.Frame();
        r.fingers.Up(2);
        r.Frame();
        Assert.False(r.ui.editingTouchLayout);
        // Loading from the preferences, not reading the live layout, proves that Done has stored
        // both the drag and the resize.
        var stored = TouchLayout.Load(prefs, null)[Control.Reload];
        Assert.Equal(new Vector2(-300f, 0f), stored.offset);
        Assert.Equal(1.1f, stored.scale, 3);

        r.Frame();
        r.Down(3, reload.center.X - 300f, reload.center.Y);
        r.Frame();
        Assert.True(r.S.mobileReloading);
    }

    [Fact]
    public void LayoutEditor_CancelBringsTheStoredPlacesBack_MirrorKeepsAMoveWhereItIsSeen()
    {
        var prefs = new MemoryPreferences();
        using var r = new Rig(prefs: prefs);
        r.ui.BeginTouchLayoutEdit();
        r.ui.touchLayout[Control.Jump] = new TouchLayout.Adjust(new Vector2(-50f, 20f), 1f);
        r.ui.EndTouchLayoutEdit(keep: false);
        // Nothing had been stored in these preferences, so cancelling brings back the default
        // place.
        Assert.Equal(new TouchLayout.Adjust(Vector2.Zero, 1f), r.ui.touchLayout[Control.Jump]);

        r.ui.BeginTouchLayoutEdit();
        r.ui.touchLayout[Control.Jump] = new TouchLayout.Adjust(new Vector2(-50f, 20f), 1f);
        var before = r.ui.touchLayout.Place(Control.Jump, 1000f).square;
        r.ui.MirrorTouchLayout();
        var after = r.ui.touchLayout.Place(Control.Jump, 1000f).square;
        // The moved square's left edge becomes its old distance from the right side: it spans
        // 804.775 to 894.775, so the mirrored one starts at 105.225. The height stays the same.
        Assert.Equal(1000f - before.xMax, after.x, 3);
        Assert.Equal(before.y, after.y, 3);
        r.ui.EndTouchLayoutEdit(keep: true);
        Assert.Equal(1, prefs.GetInt(TouchLayout.LeftHandedPrefsName));
    }
}
