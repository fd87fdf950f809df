/*
 * Feeds made-up keys, mouse movement and wheel ticks to DesktopInput and reads the outcome from
 * the game's GameSettings. A test sets the devices first and then calls Rig.Frame, which replaces
 * the held keys and steps the loop once; the loop polls Devices and DesktopInput turns the
 * snapshot into settings. Presses come from the difference between two frames, so a key must be
 * left out of a frame before it can be pressed again. The last test uses a two-client match
 * instead of the rig.
 */
using System.Numerics;
using Skirmish.Game;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class PlayerDesktopInputTests
{
    /// <summary>
    /// Stands in for keyboard and mouse. The tests write the fields, while pointerCaptured is set
    /// by the game and only read here.
    /// </summary>
    private sealed class Devices : IInputSource
    {
        public readonly HashSet<KeyCode> held = new();
        public Vector2 mouseDelta;
        public float scroll;
        public bool pointerCaptured { get; set; }

        /// <summary>
        /// The wheel is used up by one poll, so a tick counts in a single frame. The mouse delta
        /// stays and is delivered again in later frames until a test changes it.
        /// </summary>
        public void Poll(InputSnapshot into)
        {
            into.keysHeld.UnionWith(held);
            into.mouseDelta = mouseDelta;
            into.scroll = scroll;
            scroll = 0;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly Devices devices = new();
        public readonly GameInstance game;
        public readonly DesktopInput desk;
        public GameSettings S => GameSettings.Of(game);

        public Rig()
        {
            // The devices go in through the options because the game takes its input source when
            // it is built; the log is kept off the console.
            game = new GameInstance(new GameOptions { InputSource = devices, Log = new Log { WriteToConsole = false } });
            desk = game.CreateObject("Input").AddComponent<DesktopInput>();
        }

        /// <summary>
        /// The keys given are the whole set held in this frame, so a call without arguments
        /// releases everything.
        /// </summary>
        public void Frame(params KeyCode[] keys)
        {
            devices.held.Clear();
            devices.held.UnionWith(keys);
            game.Loop.Step(0.02f);
        }

        public void Dispose() => game.Dispose();
    }

    [Fact]
    public void Keys_SetTheStick_AndTheMouseLooks_WithTheTouchUnits()
    {
        using var r = new Rig();
        // the mouse pulled towards the player (y down in the y-up delta) looks down
        r.devices.mouseDelta = new Vector2(11f, -5.5f);
        r.Frame(KeyCode.W, KeyCode.D);
        Assert.Equal(new Vector2(1, 1), r.S.moveDirection);
        // Both axes are scaled by the same 5.5: 11 / 5.5 = 2 and -5.5 / 5.5 = -1.
        Assert.Equal(new Vector2(2f, -1f), r.S.lookDirection);
        Assert.True(r.devices.pointerCaptured);

        r.devices.mouseDelta = Vector2.Zero;
        r.Frame(KeyCode.S, KeyCode.A, KeyCode.LeftShift);
        // Left Shift scales the stick to 0.4 on both axes, so -1 becomes -0.4.
        Assert.Equal(new Vector2(-0.4f, -0.4f), r.S.moveDirection);
        Assert.Equal(Vector2.Zero, r.S.lookDirection);
    }

    [Fact]
    public void WithTheTouchControlsOn_TheMouseIsAFinger_TheKeysStillWalk()
    {
        using var r = new Rig();
        r.S.touchControls = true;
        r.devices.mouseDelta = new Vector2(11f, 0f);
        r.devices.scroll = -1;
        // Both mouse buttons are down, yet neither fire nor aim may follow, since the touch
        // controls own the pointer.
        r.Frame(KeyCode.W, KeyCode.Mouse0, KeyCode.Mouse1);
        Assert.Equal(new Vector2(0, 1), r.S.moveDirection);
        Assert.Equal(Vector2.Zero, r.S.lookDirection);
        Assert.False(r.S.mobileFiring);
        Assert.False(r.S.mobileAiming);
        Assert.Equal(1, r.S.switchWeaponIndex);
        Assert.False(r.devices.pointerCaptured);
    }

    [Theory]
    [InlineData(20f, true)]   // pushed away from the player
    [InlineData(-20f, false)] // pulled towards the player
    public void MouseMovedAway_TiltsTheCameraUp(float deltaUp, bool looksUp)
    {
        using var r = new Rig();
        var pitch = r.game.CreateObject("Pitch").AddComponent<FPSMouseLook>(l => l.axes = FPSMouseLook.RotationAxes.MouseY);
        r.S.mouseSensitivity = 1f;
        r.devices.mouseDelta = new Vector2(0f, deltaUp);
        // The delta passes through lookDirection to FPSMouseLook. Two frames let it arrive
        // whichever of the two components updates first.
        r.Frame();
        r.Frame();
        Assert.Equal(looksUp, pitch.transform.forward.Y > 0.05f);
        // The line above also holds for a camera that never moved when looksUp is false; this one
        // demands a real tilt.
        Assert.True(MathF.Abs(pitch.transform.forward.Y) > 0.05f);
    }

    [Fact]
    public void Presses_RaiseTheOneShotRequests_AndSlotsSelectWeapons()
    {
        using var r = new Rig();
        r.Frame(KeyCode.Space, KeyCode.C, KeyCode.R, KeyCode.Mouse1, KeyCode.Alpha2);
        Assert.True(r.S.mobileJumping);
        Assert.True(r.S.mobileCrounch);
        Assert.True(r.S.mobileReloading);
        Assert.True(r.S.mobileAiming);
        Assert.Equal(1, r.S.switchWeaponIndex); // secondary is slot 1 without a primary
        // The test clears the request as its consumer would, so that a second press would show up
        // as true again.
        r.S.mobileJumping = false;
        r.Frame(KeyCode.Space);
        // held, not pressed again
        Assert.False(r.S.mobileJumping);
        r.Frame(KeyCode.Alpha1);
        Assert.Equal(2, r.S.switchWeaponIndex);
    }

    [Fact]
    public void Fire_IsHeld_AndReleaseStops()
    {
        using var r = new Rig();
        // Fire follows the button's state and is no one-shot: it stays true over two held frames
        // and drops in the first frame without the button.
        r.Frame(KeyCode.Mouse0);
        Assert.True(r.S.mobileFiring);
        r.Frame(KeyCode.Mouse0);
        Assert.True(r.S.mobileFiring);
        r.Frame();
        Assert.False(r.S.mobileFiring);
    }

    [Fact]
    public void OpenWindow_IgnoresInput_AndReleasesThePointer()
    {
        using var r = new Rig();
        r.Frame(KeyCode.W, KeyCode.Mouse0);
        // Capture is checked first, so that the later false proves a release and not a pointer
        // that was never taken.
        Assert.True(r.devices.pointerCaptured);
        r.S.menuOpened = true;
        r.devices.mouseDelta = new Vector2(30, 0);
        r.Frame(KeyCode.W, KeyCode.Mouse0, KeyCode.Space);
        Assert.False(r.devices.pointerCaptured);
        Assert.Equal(Vector2.Zero, r.S.moveDirection);
        Assert.Equal(Vector2.Zero, r.S.lookDirection);
        Assert.False(r.S.mobileFiring);
        Assert.False(r.S.mobileJumping);
        r.S.menuOpened = false;
        // No call is needed to resume: the first frame after the window closes captures the
        // pointer and reads the keys again.
        r.Frame(KeyCode.W);
        Assert.True(r.devices.pointerCaptured);
        Assert.Equal(new Vector2(0, 1), r.S.moveDirection);
    }

    [Fact]
    public void Bindings_AreReadFromTheKeyTable()
    {
        using var r = new Rig();
        // The table holds KeyCode values as ints, indexed by slot. Changing an entry takes effect
        // in the next frame, and the former key stops working.
        r.S.playerKeys[KeySlots.Jump] = (int)KeyCode.J;
        r.Frame(KeyCode.Space);
        Assert.False(r.S.mobileJumping);
        r.Frame(KeyCode.J);
        Assert.True(r.S.mobileJumping);
    }

    [Theory]
    [InlineData(PlayerWeapons.FireType.FlashBang, false, true)]
    [InlineData(PlayerWeapons.FireType.GRENADE_LAUNCHER, true, false)]
    public void ReleasingFire_WithAPrimedGrenade_Throws_AndKeepsFiring(PlayerWeapons.FireType type, bool grenade, bool flash)
    {
        using var r = new Rig();
        // What a release does depends on the held weapon, so DesktopInput needs the inventory
        // before the first frame.
        r.desk.inventory = TestWeapons.Holding(r.game, type);
        r.Frame(KeyCode.Mouse0);
        r.Frame();
        // Ordinary weapons stop firing on release. With a grenade the release is the throw, so the
        // fire flag stays up and one of the two shoot flags tells which kind leaves the hand.
        Assert.True(r.S.mobileFiring);
        Assert.Equal(grenade, r.S.grenadeShoot);
        Assert.Equal(flash, r.S.flashShoot);
    }

    [Fact]
    public void ABodyThatIsNotPlaying_GetsNoInput()
    {
        using var r = new Rig();
        var p = r.game.CreateObject("Player");
        // no network: nobody owns this body
        r.desk.player = p.AddComponent<PlayerNetwork>();
        r.Frame(KeyCode.Mouse0, KeyCode.W);
        Assert.False(r.S.mobileFiring);
        Assert.Equal(Vector2.Zero, r.S.moveDirection);
        Assert.False(r.devices.pointerCaptured);
    }

    [Fact]
    public void TheWheel_StepsThroughTheSlots_AndGTakesAnOwnedGrenade()
    {
        using var r = new Rig();
        var inv = TestWeapons.Holding(r.game, PlayerWeapons.FireType.Pistol);
        r.desk.inventory = inv;
        r.S.switchWeaponIndex = 1;
        r.devices.scroll = -1;
        r.Frame();
        Assert.Equal(2, r.S.switchWeaponIndex);
        // turned away from the user: back a slot, and from the first to the last
        r.devices.scroll = 1;
        // From 2 this tick goes back to 1, and the next one wraps from 1 to the last slot, which
        // is 2 as no primary is owned.
        r.Frame();
        r.devices.scroll = 1;
        r.Frame();
        Assert.Equal(2, r.S.switchWeaponIndex);

        // No grenade is selected yet, so the key leaves the pistol in hand.
        r.Frame(KeyCode.G);
        Assert.Equal("USP-45", inv.heldWeaponName);
        // An empty frame releases G; otherwise the next one would count as held and not as a
        // press.
        r.Frame();
        inv.selectedGrenade = WeaponTable.GrenadeIndex;
        r.Frame(KeyCode.G);
        Assert.Equal(PlayerWeapons.FireType.GRENADE_LAUNCHER, inv.heldFireType);
        r.Frame();
        inv.selectedFlash = WeaponTable.FlashIndex;
        r.Frame(KeyCode.F);
        Assert.Equal(PlayerWeapons.FireType.FlashBang, inv.heldFireType);
    }

    [Fact]
    public void OwningAPrimary_ShiftsTheSlots()
    {
        using var r = new Rig();
        r.desk.inventory = TestWeapons.Holding(r.game, PlayerWeapons.FireType.Pistol);
        r.desk.inventory.selectedPrimary = WeaponTable.FirstPurchasablePrimary;
        // With a primary the index runs against the key numbers: 3 gives 1, 2 gives 2, 1 gives 3.
        // Without one, key 2 gives 1 and key 1 gives 2.
        r.Frame(KeyCode.Alpha3);
        Assert.Equal(1, r.S.switchWeaponIndex);
        r.Frame(KeyCode.Alpha2);
        Assert.Equal(2, r.S.switchWeaponIndex);
        r.Frame(KeyCode.Alpha1);
        Assert.Equal(3, r.S.switchWeaponIndex);
    }

    [Fact]
    public void InAMatch_OnlyTheOwnBodyReadsTheKeys()
    {
        using var h = MatchHarness.With(GameSettings.ModeTdm, 2);
        MatchHarness.Choose(h[0], 1);
        MatchHarness.Choose(h[1], 2);
        // Both clients need their own body and the copy of the other one before keys mean
        // anything.
        h.RunUntil(() => h.Games.All(g => MatchHarness.Rc(g).ourPlayer != null && MatchHarness.Rc(g).otherPlayers.Count == 1));
        var s = GameSettings.Of(h[0]);
        h[0].Input.scriptedKeys.Add(KeyCode.W);
        h.Step(0.1f);
        // An open window would zero the stick, so this separates that cause from a failing key.
        Assert.False(s.menuOpened);
        Assert.Equal(new Vector2(0, 1), s.moveDirection);
        // The other player's copy carries the same component. Left enabled, it would read this
        // client's keyboard as well.
        Assert.False(MatchHarness.Rc(h[0]).otherPlayers[0].GetComponent<DesktopInput>()!.enabled);
    }
}
