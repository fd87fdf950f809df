using Skirmish.Platform;

namespace Skirmish.Game;

// The controller's object also carries the chat, the options, the scoreboard, the buy menu and the head-up
// display. Each is optional: the controller finds each by its small contract below and talks to it only
// through that, so a match runs (headless, in tests) with any of them missing.

/// <summary>A companion that wants the controller (the options and the scoreboard).</summary>
public interface IRoomControllerUser
{
    RoomController? rc { get; set; }
}

/// <summary>What the controller reads from the chat.</summary>
public interface IMatchChat
{
    /// <summary>The chat's input line is open (counts as an open menu).</summary>
    bool chatInputOpen { get; }
    /// <summary>Index into <see cref="RoomController.FollowCam"/> chosen by the spectator button.</summary>
    int CameraFollow { get; }
}

/// <summary>What the controller asks of the buy menu.</summary>
public interface IMatchBuyMenu
{
    int lastSelectedWeapon { get; set; }
    /// <summary>Price of the selected weapon of a type (1 primary … 5 flash); negative when it has none.</summary>
    int GetWeaponCost(int type);
    /// <summary>Puts the selected weapons into the new body.</summary>
    void ApplySelectedWeapons();
    void ClearSelection();
    /// <summary>Opens on the secondary-weapon section.</summary>
    void ShowSecondarySection();
}

/// <summary>What the controller resets on the head-up display at every spawn.</summary>
public interface IMatchHud
{
    void ResetBombProgress();
    /// <summary>The on-screen touch controls are on show (set by the player, or a touch screen was used).</summary>
    bool touchControlsActive { get; }
}

/// <summary>A look controller that can follow a target (the welcome camera's).</summary>
public interface IFollowLook
{
    Transform? target { get; set; }
}

/// <summary>The local movement controller's trigger flags, copied every frame while the player lives.</summary>
public interface IBombSiteFlags
{
    bool C4Tag { get; }
    bool DiffuseTag { get; }
    bool C4XTag { get; }
}

public partial class RoomController
{
    /// <summary>The companion on this object that fulfils a contract (the first, if several do).</summary>
    private Component? Companion<T>() where T : class => GetComponent<T>() as Component;

    private void FindCompanions()
    {
        mc = Companion<IMatchChat>();
        mtp = mc;
        os = GetComponent<OptionsSettings>();
        sb = GetComponent<Scoreboard>();
        bm = Companion<IMatchBuyMenu>();
        ru = Companion<IMatchHud>();
        xml = GetComponent<xmlReader>();
        if (os is IRoomControllerUser o) o.rc = this;
        if (sb is IRoomControllerUser s) s.rc = this;
    }

    private IMatchChat? Chat => mc as IMatchChat;
    private IMatchBuyMenu? BuyMenu => bm as IMatchBuyMenu;

    /// <summary>A text entry of the current language, or "" without a localisation table.</summary>
    private string Text(Func<xmlReader, string> entry)
    {
        if (xml == null) return "";
        xml.CopyTexts();
        return entry(xml);
    }
}
