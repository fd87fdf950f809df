using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Skirmish.Platform;

public sealed partial class RaylibRenderer
{
    private const int MaxPointLights = 4;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec3 fragBaked;
        void main()
        {
            // baked light: red the sunlight that reaches this vertex, green the open sky around it, blue the lamps'
            // light, inverted (white, the value of a mesh without colours, means none), up to twice full strength
            fragBaked = vec3(vertexColor.rg, (1.0 - vertexColor.b) * 2.0);
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragBaked;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 bakedLamp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 emission;
        uniform int unlit;
        uniform float specular;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse;
            vec3 color = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toEye = normalize(viewPos - fragPos);
                // our view mirrors OpenGL's, so OpenGL calls our back faces front: a double-sided surface seen from behind is lit as its back
                if (gl_FrontFacing) n = -n;
                vec3 light = ambient * fragBaked.g + bakedLamp * fragBaked.b;
                vec3 shine = vec3(0.0);
                float nl = max(dot(n, -sunDir), 0.0) * fragBaked.r;
                light += sunColor * nl;
                if (nl > 0.0 && specular > 0.0)
                {
                    vec3 h = normalize(-sunDir + toEye);
                    shine += sunColor * pow(max(dot(n, h), 0.0), 32.0) * specular * fragBaked.r;
                }
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 l = pointPos[i] - fragPos;
                    float d = length(l);
                    float att = clamp(1.0 - d / max(pointRange[i], 0.001), 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, l / max(d, 0.0001)), 0.0) * att * att;
                }
                color = albedo.rgb * light + shine;
            }
            color += emission;
            if (fogMode > 0)
            {
                float d = length(viewPos - fragPos);
                float f = fogMode == 1
                    ? clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0)
                    : exp(-fogParams.z * d);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    private Shader _shader;
    private RlMaterial _material;
    private Texture2D _white;
    private bool _worldReady;
    private int _locBakedLamp;
    private int _locViewPos, _locAmbient, _locSunDir, _locSunColor, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private int _locEmission, _locUnlit, _locSpecular, _locFogMode, _locFogColor, _locFogParams, _locUvTransform;
    private readonly List<Mesh> _gpuMeshes = new();
    private readonly List<(MeshRenderer r, float dist)> _transparent = new();

    private sealed class GpuMesh
    {
        public RlMesh[] chunks = [];
        public int version;
        public int lastUsedFrame;
    }

    private unsafe void InitWorld()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) _log.Error("The world shader did not compile; the world is drawn unlit.");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locBakedLamp = Raylib.GetShaderLocation(_shader, "bakedLamp");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locSpecular = Raylib.GetShaderLocation(_shader, "specular");
        _locFogMode = Raylib.GetShaderLocation(_shader, "fogMode");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_shader, "fogParams");
        _locUvTransform = Raylib.GetShaderLocation(_shader, "uvTransform");
        _material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_shader)) _material.Shader = _shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _worldReady = true;
    }

    private void DisposeWorld()
    {
        if (!_worldReady) return;
        foreach (var m in _gpuMeshes) Release(m);
        _gpuMeshes.Clear();
        unsafe
        {
            // the material's texture is raylib's default one, which raylib frees itself
            _material.Maps[0].Texture = _white;
        }
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
        _worldReady = false;
    }

    private void DrawCameras(GameInstance game)
    {
        var registry = RenderRegistry.Of(game);
        if (registry.cameras.Count == 0) return;
        var settings = RenderSettings.Of(game);
        var renderW = Raylib.GetRenderWidth();
        var renderH = Raylib.GetRenderHeight();
        var sx = width > 0 ? (float)renderW / width : 1f;
        var sy = height > 0 ? (float)renderH / height : 1f;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var main = registry.mainCamera;
        foreach (var cam in registry.CamerasByDepth())
        {
            var pr = cam.pixelRect;
            var vx = (int)MathF.Round(pr.x * sx);
            var vy = (int)MathF.Round(pr.y * sy);
            var vw = (int)MathF.Round(pr.width * sx);
            var vh = (int)MathF.Round(pr.height * sy);
            if (vw <= 0 || vh <= 0) continue;
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, vy, vw, vh);
            Clear(cam, vx, vy, vw, vh);
            var pos = cam.transform.position;
            var rot = cam.transform.rotation;
            // a held weapon's camera shakes with the view it is drawn over
            var shaken = cam.overlayPass && main != null ? main : cam;
            ShakeView(shaken, ref pos, ref rot);
            var view = CameraMath.View(pos, rot);
            var far = Math.Max(cam.nearClipPlane + 0.01f, Math.Min(cam.farClipPlane, QualitySettings.Of(game).drawDistance));
            var proj = CameraMath.Perspective(cam.fieldOfView, (float)vw / vh, cam.nearClipPlane, far);
            // raylib keeps matrices for column vectors; ours are row-vector matrices
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // our camera space mirrors OpenGL's, so faces that point at the camera wind clockwise on screen
            Rlgl.SetCullFace(0);
            SetFrameUniforms(registry, settings, pos);
            DrawRenderers(registry, cam, pos, rot, view * proj);
            Rlgl.DrawRenderBatchActive();
            DrawEffects(registry, cam, pos, rot);
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, renderW, renderH);
    }

    private static void ShakeView(Camera cam, ref Vector3 pos, ref Quaternion rot)
    {
        var a = cam.shakeAngles;
        var o = cam.shakeOffset;
        if (!float.IsFinite(a.X + a.Y + a.Z + o.X + o.Y + o.Z)) return;
        if (o != Vector3.Zero) pos += Vector3.Transform(Vector3.Clamp(o, new Vector3(-1f), new Vector3(1f)), rot);
        if (a != Vector3.Zero)
        {
            a = Vector3.Clamp(a, new Vector3(-20f), new Vector3(20f));
            rot = Quaternion.Normalize(rot * Mathf.Euler(a.X, a.Y, a.Z));
        }
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.DepthOnly)
        {
            // rlgl clears colour and depth together; with colour writes off only depth is cleared
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = ToRl(cam.backgroundColor);
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void SetFrameUniforms(RenderRegistry registry, RenderSettings settings, Vector3 eye)
    {
        SetVec3(_locViewPos, eye);
        var amb = settings.ambientLight;
        SetVec3(_locAmbient, new Vector3(amb.r, amb.g, amb.b));
        var lamp = settings.bakedLampColor;
        SetVec3(_locBakedLamp, new Vector3(lamp.r, lamp.g, lamp.b));
        var sun = settings.ResolveSun(registry);
        if (sun != null)
        {
            SetVec3(_locSunDir, Vector3.Normalize(sun.direction));
            var c = sun.color;
            SetVec3(_locSunColor, new Vector3(c.r, c.g, c.b) * sun.intensity);
        }
        else SetVec3(_locSunColor, Vector3.Zero);

        // the point lights that reach nearest to the eye
        var points = registry.lights
            .Where(l => l.isActiveAndEnabled && l.type == LightType.Point && l.intensity > 0)
            .OrderBy(l => Vector3.Distance(l.transform.position, eye) - l.range)
            .Take(MaxPointLights).ToArray();
        var pos = new Vector3[MaxPointLights];
        var col = new Vector3[MaxPointLights];
        var range = new float[MaxPointLights];
        for (var i = 0; i < points.Length; i++)
        {
            pos[i] = points[i].transform.position;
            col[i] = new Vector3(points[i].color.r, points[i].color.g, points[i].color.b) * points[i].intensity;
            range[i] = points[i].range;
        }
        Raylib.SetShaderValue(_shader, _locPointCount, points.Length, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locPointPos, pos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locPointColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locPointRange, range, ShaderUniformDataType.Float);
        var fc = settings.fogColor;
        SetVec3(_locFogColor, new Vector3(fc.r, fc.g, fc.b));
        SetVec3(_locFogParams, new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity));
        _fogMode = !settings.fog ? 0 : settings.fogMode == FogMode.Linear ? 1 : 2;
    }

    private int _fogMode;

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private void DrawRenderers(RenderRegistry registry, Camera cam, Vector3 eye, Quaternion rot, Matrix4x4 viewProj)
    {
        _transparent.Clear();
        var forward = Mathf.Forward(rot);
        foreach (var r in registry.renderers)
        {
            if (r.mesh == null || r.material == null || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var t = r.transform;
            var model = t.localToWorldMatrix;
            var (bmin, bmax) = r.mesh.bounds;
            var center = Vector3.Transform((bmin + bmax) / 2, model);
            var scale = t.lossyScale;
            var radius = (bmax - bmin).Length() / 2 * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!InFrustum(center, radius, viewProj)) continue;
            if (r.material.transparent)
            {
                _transparent.Add((r, Vector3.Dot(center - eye, forward)));
                continue;
            }
            Draw(r.mesh, r.material, model);
        }
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in _transparent) Draw(r.mesh!, r.material!, r.transform.localToWorldMatrix);
        Rlgl.EnableDepthMask();
    }

    private static bool InFrustum(Vector3 center, float radius, Matrix4x4 viewProj)
    {
        var c = Vector4.Transform(new Vector4(center, 1), viewProj);
        // a generous test in clip space: w grows with distance, so the radius is compared against it
        var r = radius * 2.5f;
        return c.W > -r && c.X > -c.W - r * 2 && c.X < c.W + r * 2 && c.Y > -c.W - r * 2 && c.Y < c.W + r * 2;
    }

    private unsafe void Draw(Mesh mesh, Material m, Matrix4x4 model)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        var tex = m.mainTexture != null ? Gpu(m.mainTexture) : null;
        if (tex != null) EnsureMipmaps(tex);
        _material.Maps[0].Texture = tex?.texture ?? _white;
        _material.Maps[0].Color = ToRl(m.color);
        var scale = m.textureScale;
        var offset = m.textureOffset;
        if (tex is { flipY: true })
        {
            offset = new Vector2(offset.X, 1 - offset.Y);
            scale = new Vector2(scale.X, -scale.Y);
        }
        Raylib.SetShaderValue(_shader, _locUvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        var e = m.emission;
        SetVec3(_locEmission, new Vector3(e.r, e.g, e.b));
        Raylib.SetShaderValue(_shader, _locUnlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locSpecular, m.specular, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locFogMode, m.fog ? _fogMode : 0, ShaderUniformDataType.Int);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        if (m.additive) Rlgl.SetBlendMode(BlendMode.Additive);
        var transform = Matrix4x4.Transpose(model);
        foreach (var chunk in gpu.chunks) Raylib.DrawMesh(chunk, _material, transform);
        if (m.additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.handle is GpuMesh g && g.version == mesh.version)
        {
            g.lastUsedFrame = framesRendered;
            return g;
        }
        if (mesh.handle is GpuMesh stale)
        {
            foreach (var c in stale.chunks) Raylib.UnloadMesh(c);
            _gpuMeshes.Remove(mesh);
        }
        if (mesh.triangleCount == 0) return null;
        g = new GpuMesh { version = mesh.version, lastUsedFrame = framesRendered, chunks = BuildChunks(mesh) };
        mesh.handle = g;
        _gpuMeshes.Add(mesh);
        return g;
    }

    /// <summary>raylib indexes with 16 bits, so big merged meshes go up in pieces of at most 65535 vertices.</summary>
    private static unsafe RlMesh[] BuildChunks(Mesh mesh)
    {
        var chunks = new List<RlMesh>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var tris = new List<int>();
        void Flush()
        {
            if (tris.Count == 0) return;
            var m = new RlMesh { VertexCount = verts.Count, TriangleCount = tris.Count / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            m.AllocIndices();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var pt = m.TexCoordsAs<Vector2>();
            var pi = m.IndicesAs<ushort>();
            var pc = m.ColorsAs<Color32>();
            var baked = mesh.colors;
            for (var i = 0; i < verts.Count; i++)
            {
                // every mesh carries colours, white where nothing was baked, so no draw depends on a default attribute value
                pc[i] = baked?[verts[i]] ?? new Color32(255, 255, 255);
                pv[i] = mesh.vertices[verts[i]];
                pn[i] = mesh.normals[verts[i]];
                // image rows run top-down, OpenGL's texture rows bottom-up: v = 0 is the bottom of a picture
                pt[i] = new Vector2(mesh.uv[verts[i]].X, 1f - mesh.uv[verts[i]].Y);
            }
            for (var i = 0; i < tris.Count; i++) pi[i] = (ushort)tris[i];
            Raylib.UploadMesh(ref m, false);
            chunks.Add(m);
            remap.Clear();
            verts.Clear();
            tris.Clear();
        }
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            if (verts.Count + 3 > ushort.MaxValue) Flush();
            for (var k = 0; k < 3; k++)
            {
                if (!remap.TryGetValue(t[i + k], out var local))
                {
                    local = verts.Count;
                    remap[t[i + k]] = local;
                    verts.Add(t[i + k]);
                }
                tris.Add(local);
            }
        }
        Flush();
        return chunks.ToArray();
    }

    private void Release(Mesh mesh)
    {
        if (mesh.handle is not GpuMesh g) return;
        foreach (var c in g.chunks) Raylib.UnloadMesh(c);
        mesh.handle = null;
    }

    /// <summary>Frees GPU copies of meshes not drawn for a while (old maps); they upload again if drawn.</summary>
    private void EvictMeshes()
    {
        if (framesRendered % 300 != 0 || _gpuMeshes.Count == 0) return;
        for (var i = _gpuMeshes.Count - 1; i >= 0; i--)
        {
            var m = _gpuMeshes[i];
            if (m.handle is GpuMesh g && framesRendered - g.lastUsedFrame < 600) continue;
            Release(m);
            _gpuMeshes.RemoveAt(i);
        }
    }
}
