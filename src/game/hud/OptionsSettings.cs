using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Start-up display settings of a scene (front end and every match). Creating it prepares the shared skin
/// and text styles through <see cref="SetupGUIStyles"/> on the same object, before any window is drawn;
/// it then turns itself off, so it draws nothing.
/// </summary>
public partial class OptionsSettings : Component, IRoomControllerUser
{
    public RoomController? rc { get; set; }

    protected override void Awake()
    {
        // the styles must be ready before the first interface pass of any window on this object
        if (GetComponent<SetupGUIStyles>() == null) gameObject.AddComponent<SetupGUIStyles>();
    }

    protected override void Start() => enabled = false;
}
