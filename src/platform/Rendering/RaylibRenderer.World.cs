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
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        // a skinned body: each vertex follows the bone its second coordinate names; the bones are the rows of
        // their placements (three a bone), and the vertex colour is the surface's own colour, nothing baked
        uniform int skinned;
        uniform vec4 bones[72];
        out vec4 fragTint;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec3 fragBaked;
        out vec2 fragLightUV;
        void main()
        {
            // baked light, in the vertex colour times the light map at the second coordinate: red the sunlight that
            // reaches the surface, green the open sky around it, blue the lamps' light, inverted (white, the value of
            // a mesh without colours or light map, means none)
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 nrm = vertexNormal;
            if (skinned == 1)
            {
                int b = int(vertexTexCoord2.x + 0.5) * 3;
                vec4 r0 = bones[b];
                vec4 r1 = bones[b + 1];
                vec4 r2 = bones[b + 2];
                p = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
                nrm = vec3(dot(r0.xyz, nrm), dot(r1.xyz, nrm), dot(r2.xyz, nrm));
                fragBaked = vec3(1.0);
                fragLightUV = vec2(0.5);
                fragTint = vertexColor;
            }
            else
            {
                fragBaked = vertexColor.rgb;
                fragLightUV = vertexTexCoord2;
                fragTint = vec4(1.0);
            }
            fragPos = vec3(matModel * p);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(nrm, 0.0)));
            gl_Position = mvp * p;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragBaked;
        in vec2 fragLightUV;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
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
            vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragTint;
            vec3 color = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toEye = normalize(viewPos - fragPos);
                // our view mirrors OpenGL's, so OpenGL calls our back faces front: a double-sided surface seen from behind is lit as its back
                if (gl_FrontFacing) n = -n;
                vec3 raw = fragBaked * texture(texture1, fragLightUV).rgb;
                // lamps may light a surface up to twice full strength
                vec3 baked = vec3(raw.rg, (1.0 - raw.b) * 2.0);
                vec3 light = ambient * baked.g + bakedLamp * baked.b;
                vec3 shine = vec3(0.0);
                float nl = max(dot(n, -sunDir), 0.0) * baked.r;
                light += sunColor * nl;
                if (nl > 0.0 && specular > 0.0)
                {
                    vec3 h = normalize(-sunDir + toEye);
                    shine += sunColor * pow(max(dot(n, h), 0.0), 32.0) * specular * baked.r;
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
    private int _locSkinned, _locBones, _locLightmap;
    private readonly Vector4[] _boneRows = new Vector4[SkinnedMeshRenderer.MaxBones * 3];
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
        _locSkinned = Raylib.GetShaderLocation(_shader, "skinned");
        _locBones = Raylib.GetShaderLocation(_shader, "bones");
        _locLightmap = Raylib.GetShaderLocation(_shader, "texture1");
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
            RecordCamera(vx, vy, vw, vh, cam, Matrix4x4.Transpose(proj), Matrix4x4.Transpose(view));
            DrawRenderers(registry, cam, pos, rot, view * proj);
            Rlgl.DrawRenderBatchActive();
            EndRecordCamera();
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

    private FrameUniforms _frameUniforms = new()
    {
        pointPos = new Vector3[MaxPointLights], pointColor = new Vector3[MaxPointLights], pointRange = new float[MaxPointLights],
    };
    private readonly Light?[] _nearLights = new Light?[MaxPointLights];
    private readonly float[] _nearReach = new float[MaxPointLights];

    private void SetFrameUniforms(RenderRegistry registry, RenderSettings settings, Vector3 eye)
    {
        ref var u = ref _frameUniforms;
        u.viewPos = eye;
        var amb = settings.ambientLight;
        u.ambient = new Vector3(amb.r, amb.g, amb.b);
        var lamp = settings.bakedLampColor;
        u.bakedLamp = new Vector3(lamp.r, lamp.g, lamp.b);
        var sun = settings.ResolveSun(registry);
        if (sun != null)
        {
            u.sunDir = Vector3.Normalize(sun.direction);
            var c = sun.color;
            u.sunColor = new Vector3(c.r, c.g, c.b) * sun.intensity;
        }
        else u.sunColor = Vector3.Zero;

        // the point lights that reach nearest to the eye (insertion into a short sorted list: no garbage per frame)
        var count = 0;
        foreach (var l in registry.lights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Point || l.intensity <= 0) continue;
            var reach = Vector3.Distance(l.transform.position, eye) - l.range;
            if (count == MaxPointLights && reach >= _nearReach[count - 1]) continue;
            var at = Math.Min(count, MaxPointLights - 1);
            while (at > 0 && _nearReach[at - 1] > reach)
            {
                _nearReach[at] = _nearReach[at - 1];
                _nearLights[at] = _nearLights[at - 1];
                at--;
            }
            _nearReach[at] = reach;
            _nearLights[at] = l;
            if (count < MaxPointLights) count++;
        }
        for (var i = 0; i < MaxPointLights; i++)
        {
            var l = i < count ? _nearLights[i] : null;
            u.pointPos[i] = l?.transform.position ?? Vector3.Zero;
            u.pointColor[i] = l != null ? new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity : Vector3.Zero;
            u.pointRange[i] = l?.range ?? 0f;
            _nearLights[i] = null;
        }
        u.pointCount = count;
        var fc = settings.fogColor;
        u.fogColor = new Vector3(fc.r, fc.g, fc.b);
        u.fogParams = new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity);
        _fogMode = !settings.fog ? 0 : settings.fogMode == FogMode.Linear ? 1 : 2;
        u.fogMode = _fogMode;
        ApplyFrameUniforms(u);
    }

    private int _fogMode;

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private readonly Vector4[] _planes = new Vector4[6];

    private void DrawRenderers(RenderRegistry registry, Camera cam, Vector3 eye, Quaternion rot, Matrix4x4 viewProj)
    {
        _transparent.Clear();
        var forward = Mathf.Forward(rot);
        FrustumPlanes(viewProj, _planes);
        BeginLean(viewProj);
        foreach (var r in registry.renderers)
        {
            if (r.mesh == null || r.material == null || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var (bmin, bmax) = r.mesh.bounds;
            var (center, extent) = WorldBox((bmin + bmax) / 2, (bmax - bmin) / 2, model);
            if (!InFrustum(center, extent, _planes)) continue;
            if (r.material.transparent)
            {
                _transparent.Add((r, Vector3.Dot(center - eye, forward)));
                continue;
            }
            Draw(r.mesh, r.material, model, r.lightmap);
        }
        DrawSkinned(registry, cam, eye);
        if (_transparent.Count == 0)
        {
            EndLean();
            return;
        }
        _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        Rlgl.DisableDepthMask();
        _depthWrite = false;
        foreach (var (r, _) in _transparent) Draw(r.mesh!, r.material!, r.transform.localToWorldMatrix, r.lightmap);
        _depthWrite = true;
        Rlgl.EnableDepthMask();
        EndLean();
    }

    /// <summary>Bodies: one draw each, their bones placed by the shader.</summary>
    private void DrawSkinned(RenderRegistry registry, Camera cam, Vector3 eye)
    {
        if (registry.skinned.Count == 0) return;
        var any = false;
        foreach (var r in registry.skinned)
        {
            if (r.material == null || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (!InFrustum(r.center, new Vector3(r.boundsRadius), _planes)) continue;
            var mesh = r.MeshFor(eye);
            if (mesh?.boneIndices == null) continue;
            var n = Math.Min(r.bones.Length, SkinnedMeshRenderer.MaxBones);
            for (var i = 0; i < Math.Max(n, 1); i++)
            {
                // rows of the placement for column vectors: our row-vector matrix read down its columns
                var m = r.BoneMatrix(i);
                _boneRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                _boneRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                _boneRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            if (!any) Raylib.SetShaderValue(_shader, _locSkinned, 1, ShaderUniformDataType.Int);
            any = true;
            Raylib.SetShaderValueV(_shader, _locBones, _boneRows.AsSpan(0, Math.Max(n, 1) * 3), ShaderUniformDataType.Vec4, Math.Max(n, 1) * 3);
            Draw(mesh, r.material, Matrix4x4.Identity);
        }
        if (any) Raylib.SetShaderValue(_shader, _locSkinned, 0, ShaderUniformDataType.Int);
    }

    /// <summary>The box around a local box placed by a row-vector matrix: centre and half size in the world.</summary>
    internal static (Vector3 center, Vector3 extent) WorldBox(Vector3 localCenter, Vector3 localExtent, Matrix4x4 m)
    {
        var center = Vector3.Transform(localCenter, m);
        var extent = new Vector3(
            MathF.Abs(m.M11) * localExtent.X + MathF.Abs(m.M21) * localExtent.Y + MathF.Abs(m.M31) * localExtent.Z,
            MathF.Abs(m.M12) * localExtent.X + MathF.Abs(m.M22) * localExtent.Y + MathF.Abs(m.M32) * localExtent.Z,
            MathF.Abs(m.M13) * localExtent.X + MathF.Abs(m.M23) * localExtent.Y + MathF.Abs(m.M33) * localExtent.Z);
        return (center, extent);
    }

    /// <summary>The six planes (inside where n.p + d >= 0) of a row-vector view-projection with OpenGL's clip depth.</summary>
    internal static void FrustumPlanes(Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane; boxes across a corner may pass, never the reverse.</summary>
    internal static bool InFrustum(Vector3 center, Vector3 extent, Vector4[] planes)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * extent.X + MathF.Abs(n.Y) * extent.Y + MathF.Abs(n.Z) * extent.Z;
            if (Vector3.Dot(n, center) + p.W + reach < 0) return false;
        }
        return true;
    }

    private unsafe void Draw(Mesh mesh, Material m, Matrix4x4 model, Texture? lightmap = null)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        var tex = m.mainTexture != null ? Gpu(m.mainTexture) : null;
        if (tex != null) EnsureMipmaps(tex);
        _material.Maps[0].Texture = tex?.texture ?? _white;
        // a light map stays without mipmaps: smaller levels would blend the blocks of neighbouring faces
        var baked = lightmap != null && mesh.uv2 != null && !lightmapsOff ? Gpu(lightmap) : null;
        if (baked is { clamped: false }) ClampLightmap(baked);
        _material.Maps[1].Texture = baked?.texture ?? _white;
        _material.Maps[0].Color = ToRl(m.color);
        var scale = m.textureScale;
        var offset = m.textureOffset;
        if (tex is { flipY: true })
        {
            offset = new Vector2(offset.X, 1 - offset.Y);
            scale = new Vector2(scale.X, -scale.Y);
        }
        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        var e = m.emission;
        var emission = new Vector3(e.r, e.g, e.b);
        var unlit = m.unlit ? 1 : 0;
        var fog = m.fog ? _fogMode : 0;
        // a uniform is sent only when it changes: every call is work for the driver, and most draws repeat the last
        if (!_uniformsKnown || uv != _lastUv) Raylib.SetShaderValue(_shader, _locUvTransform, _lastUv = uv, ShaderUniformDataType.Vec4);
        if (!_uniformsKnown || emission != _lastEmission) SetVec3(_locEmission, _lastEmission = emission);
        if (!_uniformsKnown || unlit != _lastUnlit) Raylib.SetShaderValue(_shader, _locUnlit, _lastUnlit = unlit, ShaderUniformDataType.Int);
        if (!_uniformsKnown || m.specular != _lastSpecular) Raylib.SetShaderValue(_shader, _locSpecular, _lastSpecular = m.specular, ShaderUniformDataType.Float);
        if (!_uniformsKnown || fog != _lastFog) Raylib.SetShaderValue(_shader, _locFogMode, _lastFog = fog, ShaderUniformDataType.Int);
        _uniformsKnown = true;
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        if (m.additive) Rlgl.SetBlendMode(BlendMode.Additive);
        var transform = Matrix4x4.Transpose(model);
        CountDraw(gpu, _material.Maps[0].Texture, _material.Maps[1].Texture, m, uv, transform);
        if (_lean) DrawLean(gpu, model, _material.Maps[0].Texture.Id, _material.Maps[1].Texture.Id, _material.Maps[0].Color);
        else
            foreach (var chunk in gpu.chunks) Raylib.DrawMesh(chunk, _material, transform);
        if (m.additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A light map is read inside its blocks only: clamped, so the filtering needs no wrapping arithmetic.</summary>
    private void ClampLightmap(GpuTexture g)
    {
        g.clamped = true;
        if (g.texture.Id == 0) return;
        // setting the wrap binds the texture on the active unit and unbinds it after
        _boundTexture = uint.MaxValue;
        Raylib.SetTextureWrap(g.texture, TextureWrap.Clamp);
    }

    private bool _uniformsKnown;
    private Vector4 _lastUv;
    private Vector3 _lastEmission;
    private int _lastUnlit, _lastFog;
    private float _lastSpecular;

    // the world's draws go straight to the shader and vertex arrays: raylib's DrawMesh also unbinds the program,
    // the textures and the arrays after every draw and binds them again for the next, which software OpenGL pays
    // for on every draw of a frame
    private bool _lean;
    private uint _boundTexture, _boundLightmap;
    private Vector4 _lastColor;
    private Matrix4x4 _leanViewProj;

    private unsafe void BeginLean(Matrix4x4 viewProj)
    {
        _uniformsKnown = false;
        _lean = Raylib.IsShaderValid(_shader) && !leanDrawsOff;
        if (!_lean) return;
        _leanViewProj = viewProj;
        _boundTexture = uint.MaxValue;
        _boundLightmap = uint.MaxValue;
        _lastColor = new Vector4(-1);
        Rlgl.EnableShader(_shader.Id);
        var sampler = 0;
        Rlgl.SetUniform(_shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
        var lightSampler = 1;
        Rlgl.SetUniform(_locLightmap, &lightSampler, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    private void EndLean()
    {
        if (!_lean) return;
        _lean = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Bench switch: light maps left out (a white texel instead), to weigh what reading them costs.</summary>
    public bool lightmapsOff { get; set; }

    /// <summary>Test and bench switch: every world draw through raylib's own DrawMesh.</summary>
    public bool leanDrawsOff { get; set; }

    private unsafe void DrawLean(GpuMesh gpu, Matrix4x4 model, uint texture, uint lightmap, Raylib_cs.Color tint)
    {
        var locs = _shader.Locs;
        // blend and batch changes in between may have switched programs
        Rlgl.EnableShader(_shader.Id);
        var color = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        if (color != _lastColor)
        {
            _lastColor = color;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (texture != _boundTexture)
        {
            _boundTexture = texture;
            Rlgl.EnableTexture(texture);
        }
        if (lightmap != _boundLightmap)
        {
            // the light map has its own unit; everything else binds on unit 0, so that stays the active one
            _boundLightmap = lightmap;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(lightmap);
            Rlgl.ActiveTextureSlot(0);
        }
        // OpenGL takes column vectors: our row-vector matrices go over transposed; the inverse of the model matrix,
        // sent as it is, is the transposed inverse the normals need
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * _leanViewProj));
        foreach (var chunk in gpu.chunks)
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            Rlgl.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
        }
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
            var bones = mesh.boneIndices;
            var lightUv = bones == null ? mesh.uv2 : null;
            if (bones != null || lightUv != null) m.AllocTexCoords2();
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
            if (bones != null)
            {
                var pb = m.TexCoords2As<Vector2>();
                for (var i = 0; i < verts.Count; i++) pb[i] = new Vector2(bones[verts[i]], 0f);
            }
            else if (lightUv != null)
            {
                var pl = m.TexCoords2As<Vector2>();
                for (var i = 0; i < verts.Count; i++) pl[i] = lightUv[verts[i]];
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
