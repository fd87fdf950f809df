using System.Numerics;
using Skirmish.Platform;
using Bone = Skirmish.Game.SoldierRig.Bone;

namespace Skirmish.Game;

/// <summary>
/// The third-person soldier, built in code: the bones, and each team's body as one mesh in which every vertex follows
/// one bone, so a whole body with its weapon, its shadow and its pack is drawn in one call. The uniforms differ by team
/// in colour and in outline (the counter-terrorists' helmet and back radio, the terrorists' head wrap with its tails,
/// face scarf and long jacket); a profile's mask is knitted over the face.
/// </summary>
public static class BodyModel
{
    public enum Shape { Box, Sphere, Cylinder, Quad }

    /// <summary>Tiles of the body's picture: plain, woven cloth, knit, the ground shadow, then the eighteen masks.</summary>
    public enum Tile { Plain, Cloth, Knit, Shadow, Mask1 }

    public const int AtlasColumns = 8, AtlasRows = 4, TileSize = 32;

    /// <summary>The colour a part takes from its team's uniform.</summary>
    public enum Paint { Shirt, Trousers, Vest, Headgear, Boots, Glove, Skin, Eyes, Badge, Accent, Fixed }

    /// <summary>One piece of the body: a shape on a bone. <c>detail</c> pieces are left out of the far mesh.</summary>
    public readonly record struct Piece(Bone bone, Shape shape, Vector3 size, Vector3 at, Vector3 euler, Paint paint, Tile tile = Tile.Plain,
        bool detail = false, Color? color = null, bool maskable = false);

    private static Piece P(Bone b, Shape s, Vector3 size, Vector3 at, Paint paint, Tile tile = Tile.Plain, Vector3 euler = default, bool detail = false, bool maskable = false) =>
        new(b, s, size, at, euler, paint, tile, detail, null, maskable);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>What both uniforms share: limbs, hands, boots, the face.</summary>
    private static IEnumerable<Piece> Common()
    {
        yield return P(Bone.Hips, Shape.Box, V(0.34f, 0.2f, 0.2f), V(0, 0, 0), Paint.Trousers, Tile.Cloth);
        yield return P(Bone.Hips, Shape.Box, V(0.36f, 0.05f, 0.22f), V(0, 0.08f, 0), Paint.Boots);
        yield return P(Bone.Spine, Shape.Box, V(0.32f, 0.22f, 0.19f), V(0, 0.06f, 0), Paint.Shirt, Tile.Cloth);
        yield return P(Bone.Chest, Shape.Box, V(0.44f, 0.34f, 0.25f), V(0, 0.13f, 0), Paint.Shirt, Tile.Cloth);
        yield return P(Bone.Chest, Shape.Cylinder, V(0.1f, 0.09f, 0.1f), V(0, 0.3f, 0), Paint.Skin, maskable: true);
        yield return P(Bone.Head, Shape.Sphere, V(0.25f, 0.27f, 0.25f), V(0, 0.1f, 0), Paint.Skin, maskable: true);
        yield return P(Bone.Head, Shape.Box, V(0.16f, 0.035f, 0.02f), V(0, 0.11f, 0.115f), Paint.Eyes, detail: true);
        yield return P(Bone.Head, Shape.Box, V(0.035f, 0.05f, 0.04f), V(0, 0.07f, 0.125f), Paint.Skin, detail: true, maskable: true);
        foreach (var side in new[] { -1f, 1f })
        {
            var l = side < 0;
            yield return P(l ? Bone.ArmL : Bone.ArmR, Shape.Box, V(0.13f, 0.34f, 0.13f), V(0, -0.16f, 0), Paint.Shirt, Tile.Cloth);
            yield return P(l ? Bone.ArmL : Bone.ArmR, Shape.Box, V(0.14f, 0.05f, 0.14f), V(0, -0.07f, 0), Paint.Accent);
            yield return P(l ? Bone.ForearmL : Bone.ForearmR, Shape.Box, V(0.115f, 0.3f, 0.115f), V(0, -0.15f, 0), Paint.Shirt, Tile.Cloth);
            yield return P(l ? Bone.HandL : Bone.HandR, Shape.Sphere, V(0.11f, 0.12f, 0.11f), V(0, -0.01f, 0), Paint.Glove);
            yield return P(l ? Bone.LegL : Bone.LegR, Shape.Box, V(0.18f, 0.46f, 0.19f), V(0, -0.22f, 0), Paint.Trousers, Tile.Cloth);
            yield return P(l ? Bone.ShinL : Bone.ShinR, Shape.Box, V(0.15f, 0.4f, 0.16f), V(0, -0.2f, 0), Paint.Trousers, Tile.Cloth);
            yield return P(l ? Bone.ShinL : Bone.ShinR, Shape.Box, V(0.14f, 0.1f, 0.27f), V(0, -0.43f, 0.04f), Paint.Boots);
        }
    }

    /// <summary>Counter-terrorist: helmet with goggles, plate vest with pouches, knee pads, a radio with its aerial on the back.</summary>
    private static IEnumerable<Piece> CounterPieces()
    {
        yield return P(Bone.Head, Shape.Sphere, V(0.29f, 0.2f, 0.31f), V(0, 0.17f, -0.01f), Paint.Headgear);
        yield return P(Bone.Head, Shape.Cylinder, V(0.31f, 0.025f, 0.33f), V(0, 0.14f, -0.01f), Paint.Headgear);
        yield return P(Bone.Head, Shape.Box, V(0.19f, 0.045f, 0.03f), V(0, 0.225f, 0.13f), Paint.Eyes, detail: true);
        yield return P(Bone.Chest, Shape.Box, V(0.46f, 0.27f, 0.29f), V(0, 0.1f, 0.005f), Paint.Vest);
        for (var i = -1; i <= 1; i++)
            yield return P(Bone.Chest, Shape.Box, V(0.1f, 0.09f, 0.05f), V(i * 0.12f, 0.03f, 0.16f), Paint.Vest, detail: true);
        yield return P(Bone.ArmR, Shape.Box, V(0.02f, 0.08f, 0.08f), V(0.07f, -0.14f, 0), Paint.Badge, detail: true);
        foreach (var shin in new[] { Bone.ShinL, Bone.ShinR })
            yield return P(shin, Shape.Box, V(0.16f, 0.1f, 0.05f), V(0, -0.03f, 0.09f), Paint.Vest, detail: true);
        yield return P(Bone.Pack, Shape.Box, V(0.24f, 0.3f, 0.12f), V(0, 0.12f, -0.19f), Paint.Vest);
        yield return P(Bone.Pack, Shape.Cylinder, V(0.016f, 0.36f, 0.016f), V(0.08f, 0.44f, -0.19f), Paint.Boots, detail: true);
    }

    /// <summary>Terrorist: head wrap with two tails and face scarf (knitted in the mask's pattern when he wears one), chest rig with magazines, a jacket reaching over the hips.</summary>
    private static IEnumerable<Piece> TerorPieces()
    {
        yield return P(Bone.Head, Shape.Sphere, V(0.28f, 0.23f, 0.29f), V(0, 0.14f, -0.012f), Paint.Headgear, Tile.Knit, maskable: true);
        yield return P(Bone.Head, Shape.Box, V(0.05f, 0.2f, 0.025f), V(-0.035f, 0.02f, -0.15f), Paint.Headgear, Tile.Knit, V(-18f, 0, 6f), maskable: true);
        yield return P(Bone.Head, Shape.Box, V(0.05f, 0.17f, 0.025f), V(0.035f, 0.03f, -0.15f), Paint.Headgear, Tile.Knit, V(-25f, 0, -8f), maskable: true);
        yield return P(Bone.Head, Shape.Cylinder, V(0.27f, 0.1f, 0.27f), V(0, 0.02f, 0.005f), Paint.Headgear, Tile.Knit, maskable: true);
        yield return P(Bone.Chest, Shape.Box, V(0.42f, 0.2f, 0.28f), V(0, 0.06f, 0.01f), Paint.Vest);
        for (var i = -1; i <= 1; i++)
            yield return P(Bone.Chest, Shape.Box, V(0.075f, 0.12f, 0.05f), V(i * 0.1f, 0.05f, 0.16f), Paint.Vest, detail: true);
        yield return P(Bone.Hips, Shape.Box, V(0.4f, 0.2f, 0.25f), V(0, -0.04f, 0), Paint.Shirt, Tile.Cloth);
        foreach (var leg in new[] { Bone.LegL, Bone.LegR })
            yield return P(leg, Shape.Box, V(0.205f, 0.34f, 0.21f), V(0, -0.25f, 0), Paint.Trousers, Tile.Cloth);
    }

    /// <summary>The bomb a carrier wears on his back.</summary>
    private static IEnumerable<Piece> BombPieces()
    {
        yield return new Piece(Bone.Pack, Shape.Box, V(0.26f, 0.17f, 0.09f), V(0, 0.1f, -0.17f), default, Paint.Fixed, color: new Color(0.36f, 0.3f, 0.22f));
        yield return new Piece(Bone.Pack, Shape.Box, V(0.27f, 0.03f, 0.1f), V(0, 0.12f, -0.17f), default, Paint.Fixed, color: new Color(0.7f, 0.12f, 0.1f));
        yield return new Piece(Bone.Pack, Shape.Sphere, V(0.03f, 0.03f, 0.03f), V(0.08f, 0.15f, -0.22f), default, Paint.Fixed, detail: true, color: new Color(1f, 0.2f, 0.1f));
    }

    /// <summary>What a body looks like: team, mask (0 none), the weapon model in hand, whether it carries the bomb.</summary>
    public readonly record struct Look(bool counter, int mask, WeaponModelKind weapon, bool bomb);

    private sealed class Cache
    {
        public readonly Dictionary<(Look, bool far), Mesh> meshes = new();
        public Material? material;
    }

    /// <summary>The one material of every body: the atlas of cloth, knit, shadow and masks.</summary>
    public static Material MaterialOf(GameInstance game)
    {
        var c = game.GetOrAdd(() => new Cache());
        if (c.material != null) return c.material;
        var atlas = game.Renderer.CreateTexture(Atlas());
        atlas.name = "Body";
        return c.material = new Material(Color.white, atlas) { name = "Body", specular = 0.12f };
    }

    /// <summary>The mesh of a look, near or far, made once per game.</summary>
    public static Mesh MeshOf(GameInstance game, Look look, bool far)
    {
        var c = game.GetOrAdd(() => new Cache()).meshes;
        if (!c.TryGetValue((look, far), out var m)) c[(look, far)] = m = Build(PlayerLook.Of(game), look, far);
        return m;
    }

    public static IEnumerable<Piece> PiecesOf(Look look)
    {
        var list = Common().Concat(look.counter ? CounterPieces() : TerorPieces());
        if (look.bomb && !look.counter) list = list.Concat(BombPieces());
        return list;
    }

    public static Mesh Build(PlayerLook colours, Look look, bool far)
    {
        var team = look.counter ? colours.counter : colours.teror;
        var b = new Builder();
        foreach (var p in PiecesOf(look))
        {
            if (far && p.detail) continue;
            var masked = look.mask is >= 1 and <= MaskPreview.MaskCount && p.maskable;
            var colour = masked ? Color.white : p.color ?? ColourOf(team, look.counter, p.paint);
            var tile = masked ? Tile.Mask1 + (look.mask - 1) : p.tile;
            var m = Matrix4x4.CreateFromQuaternion(Mathf.Euler(p.euler)) * Matrix4x4.CreateTranslation(p.at);
            b.Add(ShapeMesh(p.shape, p.size, far), m, (byte)p.bone, colour, tile);
        }
        // the disc on the ground: the shadow's bone is tipped and scaled onto the ground each frame
        b.Add(Primitives.Quad(1f, 1f), Matrix4x4.Identity, (byte)Bone.Shadow, Color.white, Tile.Shadow);
        var model = WeaponModels.For(look.weapon);
        foreach (var part in model.parts)
        {
            // the smallest bits of a gun do not show from afar
            if (far && part.size.X * part.size.Y * part.size.Z < 2e-5f) continue;
            b.Add(far ? FarMeshOf(part) : WeaponModels.MeshOf(part), part.matrix, (byte)(part.second ? Bone.Gun2 : Bone.Gun), WeaponModels.ColorOf(part.paint), Tile.Plain);
        }
        var mesh = b.Build($"Body {(look.counter ? "CT" : "T")} mask{look.mask} {look.weapon}{(look.bomb ? " bomb" : "")}{(far ? " far" : "")}");
        return mesh;
    }

    private static Color ColourOf(TeamLook t, bool counter, Paint p) => p switch
    {
        Paint.Shirt => t.shirt.color,
        Paint.Trousers => t.trousers.color,
        Paint.Vest => t.vest.color,
        Paint.Headgear => t.headgear.color,
        Paint.Boots => t.boots.color,
        Paint.Glove => t.glove.color,
        Paint.Skin => t.skin.color,
        Paint.Eyes => t.eyes.color,
        Paint.Badge => t.badge.color,
        // the team's colour on both arms, read across a yard
        Paint.Accent => counter ? new Color(0.25f, 0.55f, 1f) : new Color(0.95f, 0.35f, 0.15f),
        _ => Color.white,
    };

    private static Mesh ShapeMesh(Shape s, Vector3 size, bool far)
    {
        var m = s switch
        {
            Shape.Box => Primitives.Box(size),
            // hands are small: a coarse ball is round enough at any distance
            Shape.Sphere => size.X < 0.15f ? Primitives.Sphere(0.5f, far ? 5 : 8, far ? 3 : 5) : Primitives.Sphere(0.5f, far ? 7 : 12, far ? 4 : 8),
            Shape.Cylinder => Primitives.Cylinder(0.5f, 1f, far ? 5 : 10),
            _ => Primitives.Quad(size.X, size.Y),
        };
        if (s is Shape.Sphere or Shape.Cylinder)
            m = Mesh.Combine([(m, Matrix4x4.CreateScale(size))], m.name);
        return m;
    }

    private static Mesh FarMeshOf(WeaponModels.Part p) => p.shape switch
    {
        WeaponModels.Shape.Box => Primitives.Box(p.size),
        WeaponModels.Shape.Cylinder => Primitives.Cylinder(p.size.X / 2, p.size.Y, 5),
        _ => Primitives.Sphere(p.size.X / 2, 6, 4),
    };

    /// <summary>Texture coordinates 0..1 of a piece mapped into its tile, a pixel in from the edges.</summary>
    public static Vector2 InTile(Tile tile, Vector2 uv)
    {
        var i = (int)tile;
        var col = i % AtlasColumns;
        var row = i / AtlasColumns;
        const float inset = 1.5f / TileSize;
        var u = (col + inset + Math.Clamp(uv.X, 0f, 1f) * (1 - 2 * inset)) / AtlasColumns;
        // v = 0 is the bottom of a picture, whose rows run from the top
        var v = 1f - (row + 1 - inset - Math.Clamp(uv.Y, 0f, 1f) * (1 - 2 * inset)) / AtlasRows;
        return new Vector2(u, v);
    }

    /// <summary>The picture every body uses: plain white, cloth, knit, the soft shadow disc and the eighteen masks.</summary>
    public static Image Atlas()
    {
        var img = new Image(AtlasColumns * TileSize, AtlasRows * TileSize);
        img.Fill(new Color32(255, 255, 255));
        void Tile(int index, Func<int, int, Color32> px)
        {
            var ox = index % AtlasColumns * TileSize;
            var oy = index / AtlasColumns * TileSize;
            for (var y = 0; y < TileSize; y++)
                for (var x = 0; x < TileSize; x++)
                    img.SetPixel(ox + x, oy + y, px(x, y));
        }
        Tile((int)BodyModel.Tile.Cloth, (x, y) => ((x + y) / 3 + (x * 7 ^ y * 3) % 2) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(218, 218, 218));
        Tile((int)BodyModel.Tile.Knit, (x, y) => (x / 2 + y) % 4 == 0 ? new Color32(200, 200, 200) : new Color32(255, 255, 255));
        Tile((int)BodyModel.Tile.Shadow, (x, y) =>
        {
            var dx = (x + 0.5f) / TileSize * 2 - 1;
            var dy = (y + 0.5f) / TileSize * 2 - 1;
            var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            var k = Math.Clamp(a * 1.8f, 0f, 1f);
            return new Color32(0, 0, 0, (byte)(175 * k * k));
        });
        for (var m = 0; m < MaskPreview.MaskCount; m++)
        {
            var mask = MaskPreview.MaskImage(m);
            Tile((int)BodyModel.Tile.Mask1 + m, (x, y) => mask.GetPixel(x * mask.width / TileSize, y * mask.height / TileSize));
        }
        return img;
    }

    /// <summary>
    /// The bones of a soldier under <paramref name="parent"/>, named as the clips address them, with the weapon mount,
    /// the pack on the back and the shadow disc.
    /// </summary>
    public static SoldierRig BuildRig(GameInstance game, Transform parent, string name = "Rig")
    {
        var root = game.CreateObject(name, parent).transform;
        Transform Bone(Transform p, string n, Vector3 at)
        {
            var t = game.CreateObject(n, p).transform;
            t.localPosition = at;
            return t;
        }
        var hips = Bone(root, "Hips", new Vector3(0, SoldierClips.HipHeight, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.12f, 0));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0));
        var head = Bone(chest, "Head", new Vector3(0, 0.33f, 0));
        var (holdAt, holdEuler) = SoldierClips.HoldPose("normal");
        var hold = Bone(chest, "Hold", holdAt);
        hold.localRotation = Mathf.Euler(holdEuler);
        var rig = new SoldierRig(root, hold);
        void Set(SoldierRig.Bone b, Transform t) => rig.bones[(int)b] = t;
        Set(SoldierRig.Bone.Hips, hips);
        Set(SoldierRig.Bone.Spine, spine);
        Set(SoldierRig.Bone.Chest, chest);
        Set(SoldierRig.Bone.Head, head);
        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            var arm = Bone(chest, "Arm" + s, new Vector3(0.21f * side, 0.22f, 0));
            var fore = Bone(arm, "Forearm" + s, new Vector3(0, -SoldierClips.UpperArm, 0));
            var hand = Bone(fore, "Hand" + s, new Vector3(0, -SoldierClips.Forearm, 0));
            var leg = Bone(hips, "Leg" + s, new Vector3(0.11f * side, -0.06f, 0));
            var shin = Bone(leg, "Shin" + s, new Vector3(0, -0.45f, 0));
            Set(side < 0 ? SoldierRig.Bone.ArmL : SoldierRig.Bone.ArmR, arm);
            Set(side < 0 ? SoldierRig.Bone.ForearmL : SoldierRig.Bone.ForearmR, fore);
            Set(side < 0 ? SoldierRig.Bone.HandL : SoldierRig.Bone.HandR, hand);
            Set(side < 0 ? SoldierRig.Bone.LegL : SoldierRig.Bone.LegR, leg);
            Set(side < 0 ? SoldierRig.Bone.ShinL : SoldierRig.Bone.ShinR, shin);
        }
        Set(SoldierRig.Bone.Pack, Bone(chest, "Pack", Vector3.Zero));
        // a gun bone stands in for the weapon until one is taken in hand
        Set(SoldierRig.Bone.Gun, hold);
        Set(SoldierRig.Bone.Gun2, hold);
        var shadow = game.CreateObject("Shadow", root).transform;
        shadow.localPosition = new Vector3(0f, 0.03f, 0f);
        shadow.localRotation = Mathf.Euler(90f, 0f, 0f);
        shadow.localScale = new Vector3(1.1f, 1.1f, 1f);
        Set(SoldierRig.Bone.Shadow, shadow);
        return rig;
    }

    /// <summary>Gathers pieces into one mesh: positions in their bone's space, colours, tile coordinates, bone indices.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color32> _c = new();
        private readonly List<byte> _bone = new();
        private readonly List<int> _t = new();

        public void Add(Mesh mesh, Matrix4x4 m, byte bone, Color colour, Tile tile)
        {
            var start = _v.Count;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var c32 = (Color32)colour;
            for (var i = 0; i < mesh.vertexCount; i++)
            {
                _v.Add(Vector3.Transform(mesh.vertices[i], m));
                var n = Vector3.TransformNormal(mesh.normals[i], nm);
                _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                _uv.Add(InTile(tile, mesh.uv[i]));
                _c.Add(c32);
                _bone.Add(bone);
            }
            foreach (var t in mesh.triangles) _t.Add(start + t);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), name)
            {
                colors = _c.ToArray(),
                boneIndices = _bone.ToArray(),
            };
            return mesh;
        }
    }
}
