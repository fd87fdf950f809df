using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Chooses each team body's merged mesh for what it shows now (mask, weapon in hand, the bomb on the back) and points
/// the mesh's weapon bones at the weapon's objects. The body's animation asks for this every frame before it poses the arms.
/// </summary>
public sealed class BodyLook : Component
{
    public SoldierRig? rig;
    public SkinnedMeshRenderer? counterRenderer, terorRenderer;
    public PlayerWeapons? weapons;
    /// <summary>Shown while a terrorist carries the bomb.</summary>
    public GameObject? bombOnBack;
    /// <summary>The profile's mask, 1 … 18; 0 shows the bare face.</summary>
    public int mask;
    /// <summary>Without an inventory (the menu): this weapon is held.</summary>
    public bool preview;
    public WeaponModelKind previewWeapon = WeaponModelKind.Rifle;

    /// <summary>The model in hand as last chosen.</summary>
    public WeaponModelKind weapon { get; private set; }

    private Transform? _previewGun;
    private FPSWeapon? _lastWeapon;
    private Transform? _lastModel;
    private BodyModel.Look? _counterLook, _terorLook;

    /// <summary>A mask number from outside (a stored preference, another player's property): out of range is no mask.</summary>
    public static int CheckedMask(int n) => n is >= 1 and <= MaskPreview.MaskCount ? n : 0;

    /// <summary>The mask the profile wears: the highest accepted one, as the menu shows it.</summary>
    public static int ProfileMask(IPreferences prefs)
    {
        for (var n = MaskPreview.MaskCount; n >= 1; n--)
            if (prefs.GetInt("MASK" + n + "CHOOSEN") == 1) return n;
        return 0;
    }

    public void Refresh()
    {
        if (rig == null) return;
        var gun = rig.hold;
        var gun2 = rig.hold;
        var kind = WeaponModelKind.None;
        if (weapons?.heldRecord is { thirdPersonWeapon: { } tp, entry: { placeholder: false } e })
        {
            kind = e.model;
            if (tp != _lastWeapon)
            {
                _lastWeapon = tp;
                _lastModel = tp.transform.Find("Model") ?? tp.transform;
            }
            gun = _lastModel!;
            gun2 = tp.EliteDual?.transform ?? gun;
        }
        else if (preview)
        {
            kind = previewWeapon;
            gun = PreviewGun(kind);
        }
        weapon = kind;
        rig.bones[(int)SoldierRig.Bone.Gun] = gun;
        rig.bones[(int)SoldierRig.Bone.Gun2] = gun2;
        var m = CheckedMask(mask);
        Apply(counterRenderer, new BodyModel.Look(true, m, kind, false), ref _counterLook);
        Apply(terorRenderer, new BodyModel.Look(false, m, kind, bombOnBack?.activeSelf ?? false), ref _terorLook);
    }

    private void Apply(SkinnedMeshRenderer? r, BodyModel.Look look, ref BodyModel.Look? last)
    {
        // the hidden team's body is left alone: its meshes are made only if it is ever shown
        if (r == null || !r.gameObject.activeSelf || last == look) return;
        last = look;
        r.mesh = BodyModel.MeshOf(game, look, false);
        r.farMesh = BodyModel.MeshOf(game, look, true);
    }

    /// <summary>A stand-in for a weapon object: the model's grip in the hold.</summary>
    private Transform PreviewGun(WeaponModelKind kind)
    {
        _previewGun ??= game.CreateObject("PreviewGun", rig!.hold).transform;
        _previewGun.localPosition = -WeaponModels.GripOf(kind);
        return _previewGun;
    }
}
