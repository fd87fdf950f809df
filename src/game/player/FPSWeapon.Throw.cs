namespace Skirmish.Game;

// Grenades and the bomb go through the same trigger as the guns; their hand motions, the throw and the plant are the
// grenade and bomb code's to fill in. Until then these do nothing, and nothing leaves the hand.
public partial class FPSWeapon
{
    /// <summary>Grenade or flash: the pin is pulled while the button is held.</summary>
    public virtual void Fire2() { }

    /// <summary>A remote copy's bomb plant.</summary>
    public virtual void C4Fire() { }

    /// <summary>A remote copy stops its planting motion.</summary>
    public virtual void C4idle() { }

    /// <summary>The local planting motion while the planting bar runs.</summary>
    public virtual void C4Fire2() { }

    /// <summary>The local planting motion stops.</summary>
    public virtual void C4idle2() { }
}
