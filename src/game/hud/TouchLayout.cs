using System.Globalization;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Where the on-screen controls sit, in overlay pixels from the bottom-left corner: the default places of a 1000-pixel
/// wide screen, the player's own moves and sizes of each control, and the left-handed mirror. Stored in the
/// preferences, one entry per control, so one damaged entry costs only that control its place.
/// </summary>
public sealed class TouchLayout
{
    public enum Control { Stick, Fire, Reload, Aim, Jump, Crouch, Plant, Grenade, Flash, Defuse, SwitchWeapon }

    public const int ControlCount = 11;

    public const string ShownPrefsName = "TouchControls";
    public const string LeftHandedPrefsName = "TouchLeftHanded";
    public const string LayoutPrefsName = "TouchLayout";

    public const float MinScale = 0.6f, MaxScale = 1.8f;

    /// <summary>A control's move (overlay pixels) and size factor chosen by the player.</summary>
    public record struct Adjust(Vector2 offset, float scale);

    /// <summary>A control's picture, its icon and its touch square; for the stick the ring, the knob and the knob square.</summary>
    public readonly record struct Placement(Rect background, Rect icon, Rect square);

    private readonly Adjust[] _adjust = new Adjust[ControlCount];
    public bool leftHanded;

    public TouchLayout() => Reset();

    public Adjust this[Control c]
    {
        get => _adjust[(int)c];
        set => _adjust[(int)c] = Clean(value);
    }

    public void Reset()
    {
        for (var i = 0; i < ControlCount; i++) _adjust[i] = new Adjust(Vector2.Zero, 1f);
    }

    private static Adjust Clean(Adjust a)
    {
        var o = a.offset;
        if (!float.IsFinite(o.X) || !float.IsFinite(o.Y)) o = Vector2.Zero;
        o = Vector2.Clamp(o, new Vector2(-1000f), new Vector2(1000f));
        var k = float.IsFinite(a.scale) ? Math.Clamp(a.scale, MinScale, MaxScale) : 1f;
        return new Adjust(o, k);
    }

    /// <summary>
    /// The default place: the pivot position, the picture's and the icon's side and the touch side. Buttons have
    /// their pivot at the bottom-right corner, the aim button at its centre; fx = cw - 235 and fy = 96.25 are the
    /// fire button's place.
    /// </summary>
    public static (Vector2 pivot, float side, float icon, float touch) Default(Control c, float cw)
    {
        var fx = cw - 235f;
        const float fy = 96.25f;
        return c switch
        {
            Control.Fire => (new(fx, fy), 110, 105, 110),
            Control.Reload => (new(fx * 1.461f - 135f, fy + 160f), 90, 85, 90),
            Control.Aim => (new(fx * 1.4f - 135f, fy + 95f), 90, 85, 90),
            Control.Jump => (new(fx * 1.235f, fy - 60f), 100, 95, 90),
            Control.Crouch => (new(fx * 0.435f, fy * 0.05f + 30f), 80, 75, 90),
            Control.Plant => (new(fx * 1.025f, fy * 0.01f + 5f), 80, 75, 90),
            Control.Grenade => (new(fx * 1.109f, fy + 202.5f), 50, 45, 90),
            Control.Flash => (new(fx * 1.0235f, fy + 202.5f), 50, 45, 90),
            Control.Defuse => (new(fx * 1.025f, fy + 135f), 80, 75, 90),
            Control.SwitchWeapon => (new(fx * 0.75f + 110f, fy * 0.01f + 3f), 85, 80, 85),
            // the ring's bottom-left corner; the knob rests at (103.75, 117.5)
            _ => (new(48.75f, 62.5f), 210, 100, 100),
        };
    }

    /// <summary>Where a control is on an overlay <paramref name="cw"/> wide, with the player's changes and the mirror.</summary>
    public Placement Place(Control c, float cw)
    {
        var (p, side, icon, touch) = Default(c, cw);
        Rect bg, ic, sq;
        if (c == Control.Stick)
        {
            bg = new Rect(p.X, p.Y, side, side);
            ic = sq = new Rect(103.75f, 117.5f, icon, icon);
        }
        else if (c == Control.Aim)
        {
            bg = new Rect(p.X - side / 2, p.Y - side / 2, side, side);
            ic = new Rect(p.X - icon / 2, p.Y - icon / 2, icon, icon);
            sq = new Rect(p.X - touch / 2, p.Y - touch / 2, touch, touch);
        }
        else
        {
            bg = new Rect(p.X - side, p.Y, side, side);
            // the icon's bottom-right corner two pixels left of and above the picture's
            ic = new Rect(p.X - 2f - icon, p.Y + 2f, icon, icon);
            sq = new Rect(p.X - touch, p.Y, touch, touch);
        }
        var a = _adjust[(int)c];
        if (a.scale != 1f || a.offset != Vector2.Zero)
        {
            var centre = new Vector2(bg.x + bg.width / 2, bg.y + bg.height / 2);
            bg = Scaled(bg, centre, a.scale, a.offset);
            ic = Scaled(ic, centre, a.scale, a.offset);
            sq = Scaled(sq, centre, a.scale, a.offset);
        }
        if (leftHanded)
        {
            bg = Mirror(bg, cw);
            ic = Mirror(ic, cw);
            sq = Mirror(sq, cw);
        }
        return new Placement(bg, ic, sq);
    }

    private static Rect Scaled(Rect r, Vector2 centre, float k, Vector2 offset) =>
        new(centre.X + (r.x - centre.X) * k + offset.X, centre.Y + (r.y - centre.Y) * k + offset.Y, r.width * k, r.height * k);

    private static Rect Mirror(Rect r, float cw) => new(cw - r.x - r.width, r.y, r.width, r.height);

    /// <summary>
    /// A button's touch square stored mirrored, as the press test takes it: x = W - the square's right edge, y = its
    /// bottom, width and height its side.
    /// </summary>
    public static Rect MainArea(Rect square, int screenWidth) => new(screenWidth - square.xMax, square.y, square.width, square.height);

    /// <summary>
    /// Whether a finger at (x, yt), top-left coordinates, is on the square stored as <paramref name="mainArea"/>:
    /// the left and top edges belong to it, the right and bottom edges do not.
    /// </summary>
    public static bool Contains(Rect mainArea, float x, float yt, int screenWidth, int screenHeight)
    {
        var left = screenWidth - mainArea.x - mainArea.width;
        var top = screenHeight - mainArea.y - mainArea.height;
        return x >= left && x < left + mainArea.width && yt >= top && yt < top + mainArea.height;
    }

    // ---- stored preferences ----

    private static readonly string[] Keys = Enum.GetNames<Control>();

    /// <summary>Reads the stored layout; an entry that is not a known control with three finite numbers is refused alone.</summary>
    public static TouchLayout Load(IPreferences prefs, Log? log)
    {
        var layout = new TouchLayout { leftHanded = prefs.GetInt(LeftHandedPrefsName) == 1 };
        var text = prefs.GetString(LayoutPrefsName, "");
        if (text.Length == 0) return layout;
        if (text.Length > 4096)
        {
            log?.Warning("Touch layout: the stored layout is too long; the default places are used.");
            return layout;
        }
        var refused = 0;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!TryEntry(entry, out var c, out var a)) { refused++; continue; }
            layout[c] = a;
        }
        if (refused > 0) log?.Warning($"Touch layout: {refused} stored entr{(refused == 1 ? "y" : "ies")} refused; those controls keep their default place.");
        return layout;
    }

    private static bool TryEntry(string entry, out Control c, out Adjust a)
    {
        c = default;
        a = default;
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        var i = Array.IndexOf(Keys, entry[..colon]);
        if (i < 0) return false;
        var parts = entry[(colon + 1)..].Split(',');
        if (parts.Length != 3) return false;
        var n = new float[3];
        for (var k = 0; k < 3; k++)
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) || !float.IsFinite(n[k])) return false;
        if (n[2] < MinScale || n[2] > MaxScale || MathF.Abs(n[0]) > 1000f || MathF.Abs(n[1]) > 1000f) return false;
        c = (Control)i;
        a = new Adjust(new Vector2(n[0], n[1]), n[2]);
        return true;
    }

    public void Save(IPreferences prefs)
    {
        var parts = new List<string>();
        for (var i = 0; i < ControlCount; i++)
        {
            var a = _adjust[i];
            if (a.offset == Vector2.Zero && a.scale == 1f) continue;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Keys[i]}:{a.offset.X:0.##},{a.offset.Y:0.##},{a.scale:0.###}"));
        }
        prefs.SetString(LayoutPrefsName, string.Join(';', parts));
        prefs.SetInt(LeftHandedPrefsName, leftHanded ? 1 : 0);
        prefs.Save();
    }
}
