namespace Skirmish.Game;

// Parts of a player object that only its owner runs; the body switches them on for the owner and off for the
// copies and the dead, and finds them by these contracts so a body works without either.

/// <summary>The owner's radar.</summary>
public interface IPlayerRadar;

/// <summary>The owner's white-out of a flash grenade.</summary>
public interface IFlashbangEffect
{
    /// <summary>A flash reached this player; a second one while the first still holds changes nothing.</summary>
    void Blind();
}
