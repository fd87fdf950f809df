using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

public static partial class MapLoader
{
    private sealed partial class Builder
    {
        private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

        partial void AddRenderer(GameObject go, MapMeshData mesh, string materialKey, MapMaterialDef material)
        {
            var m = Mesh.FromArrays(mesh.vertices.ToArray(), mesh.triangles.ToArray(), mesh.normals.ToArray(), mesh.uv.ToArray(), materialKey);
            if (mesh.baked) m.colors = mesh.colors.ToArray();
            var lightmapped = result.lightmap != null && mesh.uv2.Count == mesh.vertexCount;
            if (lightmapped) m.uv2 = mesh.uv2.ToArray();
            var r = MeshRenderer.Add(go, m, MaterialFor(materialKey, material));
            if (lightmapped) r.lightmap = result.lightmap;
        }

        private Material MaterialFor(string key, MapMaterialDef def)
        {
            if (_materials.TryGetValue(key, out var existing)) return existing;
            var color = Col(def.color, Color.white);
            var m = new Material(color)
            {
                name = key,
                emission = Col(def.emission, Color.black),
                transparent = def.transparent || color.a < 0.999f,
                doubleSided = def.doubleSided,
                unlit = def.unlit,
                // metal takes a sharper, brighter highlight than stone or wood
                specular = def.specular ?? (def.metal ? 0.55f : 0.08f),
            };
            // the server and bots draw nothing, so they skip painting
            if (def.texture != null && !game.Renderer.isHeadless) m.mainTexture = MapTextures.Get(game, def.texture);
            _materials[key] = m;
            return m;
        }

        partial void AddLight(GameObject go, MapLightDef light)
        {
            var def = light;
            var lamp = go.AddComponent<Light>(l =>
            {
                l.type = def.type == "directional" ? LightType.Directional : LightType.Point;
                l.color = Col(def.color, Color.white);
                l.intensity = def.intensity;
                l.range = def.range;
            });
            lamp.enabled = def.enabled;
        }

        partial void ApplyEnvironment(GameObject root, MapEnvironment env, MapInfo info)
        {
            var rs = RenderSettings.Of(game);
            rs.ambientLight = info.ambient;
            var bakesLamps = map.objects!.Any(o => o.light is { baked: true });
            rs.bakedLampColor = bakesLamps ? Col(env.lampColor, new Color(1f, 0.8f, 0.55f)) : Color.black;
            if (env.fog is { } fog)
            {
                rs.fog = true;
                rs.fogMode = fog.mode == "exponential" ? FogMode.Exponential : FogMode.Linear;
                rs.fogColor = Col(fog.color, info.skyHorizon);
                rs.fogStartDistance = fog.start;
                rs.fogEndDistance = fog.end;
                rs.fogDensity = fog.density;
            }
            else rs.fog = false;
            var sunDef = env.sun ?? new MapSunDef { rotation = [50, -30, 0] };
            var sunObject = Create("Sun", root.transform);
            sunObject.transform.localRotation = Mathf.Euler(Vec(sunDef.rotation, new Vector3(50, -30, 0)));
            var sun = sunObject.AddComponent<Light>(l =>
            {
                l.type = LightType.Directional;
                l.color = Col(sunDef.color, Color.white);
                l.intensity = sunDef.intensity;
            });
            rs.sun = sun;
            result.lightCount++;
            var sky = BuildSky(root, info);
            BuildFlashObjects();
            if (env.storm) BuildStorm(root, info, sky);
        }

        private void BuildFlashObjects()
        {
            foreach (var o in MapLoader.BuildFlashObjects(game)) created.Add(o);
        }

        /// <summary>An unlit dome with the map's sky painted inside, so every camera sees sky whatever its clear colour.</summary>
        private Material BuildSky(GameObject root, MapInfo info)
        {
            var sky = Create("Sky", root.transform);
            // the ground hides what lies far below the horizon; a third of the sphere's triangles are enough for the rest
            var dome = Primitives.Dome(SkyFollow.DomeRadius, 48, 16, belowHorizonDegrees: 30f);
            var material = new Material(Color.white) { name = "sky", unlit = true, doubleSided = true, fog = false, specular = 0, background = true };
            // the server and bots draw nothing, so they skip painting
            if (!game.Renderer.isHeadless) material.mainTexture = game.Renderer.CreateTexture(MapSky.Paint(MapSky.Of(map)));
            else material.color = info.skyTop;
            MeshRenderer.Add(sky, dome, material);
            sky.AddComponent<SkyFollow>();
            return material;
        }

        /// <summary>A storm over the map: lightning from high in the west, its bolts, and the thunder's source.</summary>
        private void BuildStorm(GameObject root, MapInfo info, Material sky)
        {
            var storm = Create("Lightning", root.transform);
            storm.transform.localRotation = Mathf.Euler(62f, 70f, 0f);
            var light = storm.AddComponent<Light>(l => { l.type = LightType.Directional; l.color = new Color(0.75f, 0.8f, 1f); });
            light.enabled = false;
            var bolt = Create("LightningBolt", storm.transform).AddComponent<LightningBolt>(b => b.additive = true);
            var sound = storm.AddComponent<AudioSource>(a => { a.spatialBlend = 0f; a.volume = 0.9f; });
            var sprites = new List<Texture>();
            // the server and bots draw nothing, so they skip painting
            if (!game.Renderer.isHeadless)
                for (var i = 0; i < 3; i++) sprites.Add(game.Renderer.CreateTexture(LightningScript.Bolt(40 + i)));
            storm.AddComponent<LightningScript>(ls =>
            {
                ls.lightObject = light;
                ls.lightningSpriteRenderer = bolt;
                ls.lightningSound = sound;
                ls.lightningSprites = sprites;
                ls.thunder = EffectSounds.Of(game).thunder;
                ls.skyMaterial = sky;
                ls.mainBackgroundColor = info.skyTop;
            });
        }
    }
}

/// <summary>Keeps the sky dome centred on the player's camera and inside its far plane, so it never comes closer or vanishes.</summary>
public sealed class SkyFollow : Component
{
    public const float DomeRadius = 600f;

    protected override void LateUpdate()
    {
        var cam = RenderRegistry.Of(game).mainCamera;
        if (cam == null) return;
        transform.position = cam.transform.position;
        // the renderer draws no farther than the quality level's distance, whatever the camera asks for
        var far = MathF.Min(cam.farClipPlane, QualitySettings.Of(game).drawDistance);
        transform.localScale = Vector3.One * (MathF.Min(far * 0.9f, DomeRadius * 1.5f) / DomeRadius);
    }
}
