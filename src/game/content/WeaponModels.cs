/*
 * Describes weapons as lists of primitive parts and turns those lists into scene objects. For
 * looks up a Model by kind. Build splits its parts by the second flag and by paint, merges each
 * group into one mesh through MeshOf and Part.matrix, and hangs it under a new root with the
 * material from MaterialOf. Meshes and materials live in per-game caches fetched through
 * GameInstance.GetOrAdd, so guns of the same kind share them. GripOf and SupportOf give hand
 * points in the same model space and repeat numbers from the part lists, so moving a grip means
 * editing both places.
 */
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// The weapon models, built from boxes, cylinders and spheres. The same part list makes the first-person gun, the gun
/// on the third-person body, and (seen from the side) the icon and the buy-menu picture. A gun lies along +Z with its
/// muzzle forward and its top up; units are metres.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Decides how MeshOf reads a part's size: a box uses all three numbers, a cylinder X as
    /// diameter and Y as length, a sphere only X as diameter.
    /// </summary>
    public enum Shape { Box, Cylinder, Sphere }
    /// <summary>
    /// Also the key by which Build merges parts, so each further paint in a model adds one more
    /// mesh and object. A new value needs its own arm in ColorOf, or it silently comes out in the
    /// Olive colour.
    /// </summary>
    public enum Paint { Dark, Steel, Wood, Polymer, Accent, Blade, Olive }

    /// <summary>One part: a cylinder's size is (diameter, length, diameter) along its own Y; tilt turns it about X.</summary>
    public readonly record struct Part(Shape shape, Vector3 size, Vector3 at, float tilt, Paint paint, bool second = false)
    {
        /// <summary>
        /// The tilt is in degrees. A positive one swings the part's top towards +Z and its lower
        /// end back: 14 on a pistol grip 0.1 high moves the bottom about 0.012 backwards, while the
        /// rifle magazine's -18 pushes its lower end forward.
        /// </summary>
        public Quaternion rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * Mathf.Deg2Rad);
        /// <summary>
        /// System.Numerics applies the left factor first, so the part turns about its own origin
        /// and is then moved into place. Swapped, the tilt would swing the part's position around
        /// the model's origin. The size is absent because MeshOf already builds it into the
        /// vertices.
        /// </summary>
        public Matrix4x4 matrix => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at);
    }

    /// <summary>A model: its parts, the muzzle (where flash and tracer start), the sight point and the grip.</summary>
    public sealed record Model(WeaponModelKind kind, Part[] parts, Vector3 muzzle, Vector3 sight, Vector3 muzzle2 = default);

    /// <summary>
    /// Sizes come first (width X, height Y, length Z), then the position as y and z. Sideways x
    /// comes last and defaults to 0 because most parts lie on the gun's centre plane; the machine
    /// gun's two legs use 0.02 and -0.02.
    /// </summary>
    private static Part B(float w, float h, float l, float y, float z, Paint p, float tilt = 0f, float x = 0f) =>
        new(Shape.Box, new Vector3(w, h, l), new Vector3(x, y, z), tilt, p);

    /// <summary>A cylinder lying along Z.</summary>
    private static Part Tube(float d, float l, float y, float z, Paint p, float x = 0f) =>
        new(Shape.Cylinder, new Vector3(d, l, d), new Vector3(x, y, z), 90f, p);

    /// <summary>
    /// The diameter fills all three size components, though MeshOf reads only X. No tilt is offered
    /// because turning a sphere would not change its outline.
    /// </summary>
    private static Part Ball(float d, float y, float z, Paint p) => new(Shape.Sphere, new Vector3(d), new Vector3(0, y, z), 0f, p);

    /// <summary>
    /// Builds a new array on each call, which lets the pair of pistols take two lists and mark one
    /// as second. The third part is the grip; its position (0, -0.035, -0.045) is the one GripOf
    /// returns for both pistol kinds.
    /// </summary>
    private static Part[] Pistol(float scale = 1f) =>
    [
        B(0.03f, 0.034f, 0.19f, 0.045f, 0.03f, Paint.Dark),
        B(0.027f, 0.024f, 0.16f, 0.018f, 0.02f, Paint.Polymer),
        B(0.029f, 0.1f, 0.042f, -0.035f, -0.045f, Paint.Polymer, 14f),
        B(0.008f, 0.018f, 0.045f, -0.002f, 0.015f, Paint.Dark),
        Tube(0.012f, 0.02f, 0.045f, 0.13f, Paint.Steel),
        B(0.006f, 0.01f, 0.008f, 0.066f, 0.11f, Paint.Steel),
        B(0.02f, 0.008f, 0.01f, 0.066f, -0.055f, Paint.Steel),
    ];

    /// <summary>
    /// The kind is written twice, as key and inside the Model, and both must agree because Build
    /// caches meshes under model.kind. None has to stay, since For falls back to it. A gun's muzzle
    /// lies within a centimetre of its front tube's end: the pistol's is 0.13 + 0.02 / 2 = 0.14.
    /// Both pistols of the pair keep the same coordinates and the same muzzle, each relative to its
    /// own object, so whoever uses the second object has to place it apart.
    /// </summary>
    private static readonly Dictionary<WeaponModelKind, Model> Models = new()
    {
        [WeaponModelKind.None] = new(WeaponModelKind.None, [], Vector3.Zero, Vector3.Zero),
        [WeaponModelKind.Pistol] = new(WeaponModelKind.Pistol, Pistol(), new(0, 0.045f, 0.14f), new(0, 0.07f, 0.03f)),
        [WeaponModelKind.DualPistols] = new(WeaponModelKind.DualPistols,
            [.. Pistol(), .. Pistol().Select(p => p with { second = true })], new(0, 0.045f, 0.14f), Vector3.Zero, new(0, 0.045f, 0.14f)),
        [WeaponModelKind.Smg] = new(WeaponModelKind.Smg,
        [
            B(0.048f, 0.06f, 0.3f, 0.03f, 0.02f, Paint.Dark),
            B(0.04f, 0.03f, 0.12f, 0.0f, 0.1f, Paint.Polymer),
            Tube(0.02f, 0.09f, 0.035f, 0.21f, Paint.Steel),
            B(0.028f, 0.15f, 0.035f, -0.08f, 0.04f, Paint.Dark, -6f),
            B(0.032f, 0.09f, 0.04f, -0.04f, -0.07f, Paint.Polymer, 14f),
            B(0.012f, 0.012f, 0.2f, 0.03f, -0.22f, Paint.Steel),
            B(0.04f, 0.07f, 0.014f, 0.0f, -0.32f, Paint.Dark),
            B(0.01f, 0.02f, 0.01f, 0.07f, 0.14f, Paint.Steel),
        ], new(0, 0.035f, 0.26f), new(0, 0.075f, 0.0f)),
        [WeaponModelKind.Rifle] = new(WeaponModelKind.Rifle,
        [
            B(0.04f, 0.085f, 0.22f, -0.0f, -0.33f, Paint.Wood, -4f),
            B(0.05f, 0.07f, 0.34f, 0.02f, -0.06f, Paint.Dark),
            B(0.046f, 0.055f, 0.24f, 0.015f, 0.22f, Paint.Wood),
            Tube(0.016f, 0.26f, 0.03f, 0.45f, Paint.Steel),
            Tube(0.024f, 0.04f, 0.03f, 0.59f, Paint.Dark),
            B(0.03f, 0.17f, 0.055f, -0.1f, 0.02f, Paint.Dark, -18f),
            B(0.032f, 0.09f, 0.04f, -0.05f, -0.13f, Paint.Polymer, 16f),
            B(0.008f, 0.04f, 0.012f, 0.06f, 0.52f, Paint.Steel),
            B(0.02f, 0.015f, 0.03f, 0.062f, -0.02f, Paint.Steel),
            Tube(0.01f, 0.22f, 0.055f, 0.2f, Paint.Steel),
        ], new(0, 0.03f, 0.62f), new(0, 0.075f, -0.02f)),
        [WeaponModelKind.Bullpup] = new(WeaponModelKind.Bullpup,
        [
            B(0.06f, 0.11f, 0.52f, 0.0f, -0.06f, Paint.Olive),
            B(0.062f, 0.035f, 0.18f, -0.07f, -0.2f, Paint.Olive),
            B(0.03f, 0.13f, 0.05f, -0.11f, -0.12f, Paint.Dark, -8f),
            B(0.032f, 0.09f, 0.04f, -0.09f, 0.09f, Paint.Polymer, 14f),
            B(0.035f, 0.06f, 0.035f, -0.07f, 0.2f, Paint.Polymer, -10f),
            Tube(0.016f, 0.18f, 0.02f, 0.28f, Paint.Steel),
            B(0.03f, 0.03f, 0.3f, 0.08f, 0.02f, Paint.Dark),
            Tube(0.03f, 0.11f, 0.1f, 0.04f, Paint.Dark),
        ], new(0, 0.02f, 0.37f), new(0, 0.1f, -0.04f)),
        [WeaponModelKind.Shotgun] = new(WeaponModelKind.Shotgun,
        [
            B(0.042f, 0.09f, 0.26f, -0.01f, -0.36f, Paint.Wood, -6f),
            B(0.05f, 0.065f, 0.2f, 0.02f, -0.12f, Paint.Dark),
            Tube(0.024f, 0.56f, 0.04f, 0.26f, Paint.Steel),
            Tube(0.02f, 0.44f, 0.008f, 0.18f, Paint.Dark),
            B(0.048f, 0.045f, 0.16f, 0.005f, 0.14f, Paint.Wood),
            B(0.032f, 0.09f, 0.04f, -0.05f, -0.2f, Paint.Wood, 18f),
            Ball(0.012f, 0.058f, 0.52f, Paint.Steel),
        ], new(0, 0.04f, 0.55f), new(0, 0.065f, -0.1f)),
        [WeaponModelKind.Lmg] = new(WeaponModelKind.Lmg,
        [
            B(0.045f, 0.09f, 0.22f, 0.0f, -0.38f, Paint.Polymer),
            B(0.075f, 0.1f, 0.36f, 0.02f, -0.1f, Paint.Dark),
            B(0.06f, 0.06f, 0.22f, 0.01f, 0.2f, Paint.Polymer),
            Tube(0.022f, 0.36f, 0.03f, 0.48f, Paint.Steel),
            B(0.11f, 0.1f, 0.12f, -0.08f, -0.08f, Paint.Olive),
            B(0.034f, 0.09f, 0.04f, -0.05f, -0.23f, Paint.Polymer, 16f),
            B(0.03f, 0.05f, 0.12f, 0.1f, -0.06f, Paint.Dark),
            B(0.012f, 0.14f, 0.012f, -0.05f, 0.5f, Paint.Steel, 25f, 0.02f),
            B(0.012f, 0.14f, 0.012f, -0.05f, 0.5f, Paint.Steel, 25f, -0.02f),
        ], new(0, 0.03f, 0.67f), new(0, 0.12f, -0.06f)),
        [WeaponModelKind.Sniper] = new(WeaponModelKind.Sniper,
        [
            B(0.045f, 0.1f, 0.3f, -0.01f, -0.34f, Paint.Olive, -4f),
            B(0.05f, 0.06f, 0.3f, 0.02f, -0.04f, Paint.Dark),
            B(0.046f, 0.05f, 0.3f, 0.0f, 0.24f, Paint.Olive),
            Tube(0.018f, 0.44f, 0.03f, 0.55f, Paint.Steel),
            Tube(0.026f, 0.06f, 0.03f, 0.79f, Paint.Dark),
            Tube(0.034f, 0.28f, 0.1f, -0.02f, Paint.Dark),
            Tube(0.05f, 0.06f, 0.1f, 0.14f, Paint.Dark),
            Tube(0.044f, 0.05f, 0.1f, -0.16f, Paint.Dark),
            B(0.012f, 0.04f, 0.02f, 0.065f, 0.04f, Paint.Steel),
            B(0.012f, 0.04f, 0.02f, 0.065f, -0.1f, Paint.Steel),
            B(0.05f, 0.012f, 0.012f, 0.035f, -0.1f, Paint.Steel, 0f, 0.03f),
            B(0.028f, 0.06f, 0.05f, -0.04f, -0.04f, Paint.Dark),
            B(0.032f, 0.09f, 0.04f, -0.06f, -0.18f, Paint.Olive, 18f),
        ], new(0, 0.03f, 0.82f), new(0, 0.1f, -0.05f)),
        [WeaponModelKind.Knife] = new(WeaponModelKind.Knife,
        [
            B(0.026f, 0.03f, 0.11f, 0f, -0.04f, Paint.Polymer),
            B(0.03f, 0.055f, 0.012f, 0f, 0.02f, Paint.Steel),
            B(0.006f, 0.032f, 0.16f, 0.004f, 0.1f, Paint.Blade),
            B(0.005f, 0.022f, 0.04f, 0.0f, 0.19f, Paint.Blade, 22f),
        ], new(0, 0, 0.2f), Vector3.Zero),
        [WeaponModelKind.Grenade] = new(WeaponModelKind.Grenade,
        [
            Ball(0.07f, 0f, 0f, Paint.Olive),
            new(Shape.Cylinder, new Vector3(0.03f, 0.03f, 0.03f), new Vector3(0, 0.045f, 0), 0f, Paint.Steel),
            B(0.012f, 0.07f, 0.01f, 0.02f, -0.03f, Paint.Steel, 10f),
            new(Shape.Cylinder, new Vector3(0.025f, 0.004f, 0.025f), new Vector3(0, 0.065f, 0.02f), 60f, Paint.Steel),
        ], new(0, 0, 0), Vector3.Zero),
        [WeaponModelKind.Flash] = new(WeaponModelKind.Flash,
        [
            new(Shape.Cylinder, new Vector3(0.05f, 0.11f, 0.05f), Vector3.Zero, 0f, Paint.Accent),
            new(Shape.Cylinder, new Vector3(0.03f, 0.025f, 0.03f), new Vector3(0, 0.065f, 0), 0f, Paint.Steel),
            B(0.012f, 0.09f, 0.01f, 0.02f, -0.03f, Paint.Steel, 8f),
        ], new(0, 0, 0), Vector3.Zero),
        [WeaponModelKind.Bomb] = new(WeaponModelKind.Bomb,
        [
            B(0.16f, 0.07f, 0.2f, 0f, 0f, Paint.Olive),
            B(0.09f, 0.012f, 0.08f, 0.04f, 0.03f, Paint.Dark),
            B(0.17f, 0.02f, 0.03f, 0.0f, -0.06f, Paint.Accent),
            Ball(0.014f, 0.045f, -0.05f, Paint.Accent),
        ], new(0, 0, 0), Vector3.Zero),
    };

    /// <summary>The point of a model that sits in the right hand (the pistol grip, a knife's handle).</summary>
    public static Vector3 GripOf(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol or WeaponModelKind.DualPistols => new Vector3(0f, -0.035f, -0.045f),
        WeaponModelKind.Smg => new Vector3(0f, -0.04f, -0.07f),
        WeaponModelKind.Rifle => new Vector3(0f, -0.05f, -0.13f),
        WeaponModelKind.Bullpup => new Vector3(0f, -0.09f, 0.09f),
        WeaponModelKind.Shotgun => new Vector3(0f, -0.05f, -0.2f),
        WeaponModelKind.Lmg => new Vector3(0f, -0.05f, -0.23f),
        WeaponModelKind.Sniper => new Vector3(0f, -0.06f, -0.18f),
        WeaponModelKind.Knife => new Vector3(0f, 0f, -0.04f),
        WeaponModelKind.Bomb => new Vector3(0.08f, 0f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Where the left hand holds a model that takes both hands (the fore-end, the other side of a bomb); null for one hand.</summary>
    public static Vector3? SupportOf(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol => new Vector3(-0.03f, -0.04f, -0.035f),
        WeaponModelKind.Smg => new Vector3(0f, -0.01f, 0.1f),
        WeaponModelKind.Rifle => new Vector3(0f, -0.01f, 0.1f),
        WeaponModelKind.Bullpup => new Vector3(0f, -0.07f, 0.2f),
        WeaponModelKind.Shotgun => new Vector3(0f, -0.01f, 0.08f),
        WeaponModelKind.Lmg => new Vector3(0f, -0.03f, 0.05f),
        WeaponModelKind.Sniper => new Vector3(0f, -0.01f, 0.08f),
        WeaponModelKind.Bomb => new Vector3(-0.08f, 0f, 0f),
        _ => null,
    };

    /// <summary>
    /// A kind without an entry yields the None model, which has no parts, so callers get an empty
    /// gun instead of null or an exception. The returned Model is the shared instance from the
    /// table.
    /// </summary>
    public static Model For(WeaponModelKind kind) => Models.TryGetValue(kind, out var m) ? m : Models[WeaponModelKind.None];

    /// <summary>
    /// Olive has no arm of its own and is served by the default, as is any value not listed.
    /// </summary>
    public static Color ColorOf(Paint p) => p switch
    {
        Paint.Dark => new Color(0.11f, 0.11f, 0.12f),
        Paint.Steel => new Color(0.45f, 0.47f, 0.5f),
        Paint.Wood => new Color(0.45f, 0.27f, 0.13f),
        Paint.Polymer => new Color(0.17f, 0.16f, 0.15f),
        Paint.Accent => new Color(0.75f, 0.62f, 0.2f),
        Paint.Blade => new Color(0.72f, 0.74f, 0.78f),
        _ => new Color(0.3f, 0.32f, 0.22f),
    };

    /// <summary>
    /// Makes a new mesh per call at the part's full size, untilted and unmoved; Build supplies the
    /// matrix when merging. Diameters are halved to radii here, so a tube of 0.02 by 0.09 becomes a
    /// cylinder of radius 0.005 times two, that is 0.01, and length 0.09.
    /// </summary>
    public static Mesh MeshOf(Part p) => p.shape switch
    {
        Shape.Box => Primitives.Box(p.size),
        Shape.Cylinder => Primitives.Cylinder(p.size.X / 2, p.size.Y, 12),
        _ => Primitives.Sphere(p.size.X / 2, 12, 8),
    };

    /// <summary>The materials of the weapon parts, made once per game.</summary>
    private sealed class Materials
    {
        /// <summary>
        /// Filling the dictionary from the enum gives every declared paint a material, so the plain
        /// index in MaterialOf finds it. Steel and blade shine most (0.8), Dark gets 0.4, and the
        /// rest stay nearly matt at 0.12.
        /// </summary>
        public readonly Dictionary<Paint, Material> byPaint = Enum.GetValues<Paint>().ToDictionary(p => p, p => new Material(ColorOf(p))
        {
            name = "Gun " + p,
            specular = p is Paint.Steel or Paint.Blade ? 0.8f : p is Paint.Dark ? 0.4f : 0.12f,
        });
    }

    /// <summary>
    /// The material is shared by all parts of that paint in the game, so changing its colour for
    /// one gun would recolour the others too.
    /// </summary>
    public static Material MaterialOf(GameInstance game, Paint p) => game.GetOrAdd(() => new Materials()).byPaint[p];

    /// <summary>The merged meshes of each model, made once per game: every player carries every gun twice.</summary>
    private sealed class MeshCache
    {
        /// <summary>
        /// Keyed by kind, paint and the second flag, not by the part list. A Model with different
        /// parts under a kind already built would therefore receive the earlier mesh.
        /// </summary>
        public readonly Dictionary<(WeaponModelKind, Paint, bool), Mesh> meshes = new();
    }

    /// <summary>
    /// Builds the model's meshes under <paramref name="parent"/>: one merged mesh per paint (few draws per gun), the
    /// parts marked <c>second</c> under their own object (the second gun of a pair). Every object is put on <paramref name="layer"/>.
    /// </summary>
    public static (GameObject main, GameObject? second) Build(GameInstance game, Model model, Transform parent, int layer, string name = "Model", bool meshes = true)
    {
        // Makes one gun: a root under parent plus, when meshes are wanted, a child per paint.
        // Called once for the main gun and again only for a model with second parts.
        GameObject Group(string n, bool second)
        {
            // Created even when no part matches, so the None model still gives callers a main
            // object to place.
            var root = game.CreateObject(n, parent);
            root.layer = layer;
            // a gun drawn as part of a body has no meshes of its own: its object only places it
            if (!meshes) return root;
            var cache = game.GetOrAdd(() => new MeshCache()).meshes;
            // Grouping turns the pistol's seven parts into three meshes: two Dark, two Polymer and
            // three Steel parts. A pair of pistols gets three under each root.
            foreach (var g in model.parts.Where(p => p.second == second).GroupBy(p => p.paint))
            {
                // Only the first gun of a kind pays for building and merging. The matrices bring
                // every part into the model's space before the merge, which is why the child
                // object below is given no offset or turn.
                if (!cache.TryGetValue((model.kind, g.Key, second), out var mesh))
                    cache[(model.kind, g.Key, second)] = mesh = Mesh.Combine(g.Select(p => (MeshOf(p), p.matrix)), $"{model.kind} {g.Key}");
                var part = game.CreateObject(g.Key.ToString(), root.transform);
                // The layer is set on each child as well as on the root, because the renderer sits
                // on the child.
                part.layer = layer;
                MeshRenderer.Add(part, mesh, MaterialOf(game, g.Key));
            }
            return root;
        }
        var main = Group(name, false);
        // The test looks at the parts and not at the meshes flag, so a pair built without meshes
        // still returns its second object for placing. That object is a sibling of main under
        // parent, named for example Model2; single weapons return null.
        GameObject? second = model.parts.Any(p => p.second) ? Group(name + "2", true) : null;
        return (main, second);
    }
}
