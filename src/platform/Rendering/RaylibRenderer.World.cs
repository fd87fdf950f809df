using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Skirmish.Platform;

public sealed partial class RaylibRenderer
{
    private const int MaxPointLights = 4;
    // point lights a camera's view may hold; each draw takes the few of them that reach its box
    private const int MaxViewLights = 32;

    // one source, three programs: software OpenGL runs both sides of every branch for every pixel and vertex, so
    // a branch on a uniform saves nothing there; what a draw never needs is left out of its program instead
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
        #ifdef SKINNED
        // a skinned body: each vertex follows the bone its second coordinate names; the bones are the rows of
        // their placements (three a bone), and the vertex colour is the surface's own colour, nothing baked
        uniform vec4 bones[72];
        #endif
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
        #ifdef SKINNED
            int b = int(vertexTexCoord2.x + 0.5) * 3;
            vec4 r0 = bones[b];
            vec4 r1 = bones[b + 1];
            vec4 r2 = bones[b + 2];
            p = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
            nrm = vec3(dot(r0.xyz, nrm), dot(r1.xyz, nrm), dot(r2.xyz, nrm));
            fragBaked = vec3(1.0);
            fragLightUV = vec2(0.5);
            fragTint = vertexColor;
        #else
            fragBaked = vertexColor.rgb;
            fragLightUV = vertexTexCoord2;
            fragTint = vec4(1.0);
        #endif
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
        in vec4 fragTint;
        in vec2 fragLightUV;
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
        uniform float pointInvRange[4];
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
        #ifdef LIT
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toEye = normalize(viewPos - fragPos);
                // our view mirrors OpenGL's, so OpenGL calls our back faces front: a double-sided surface seen from behind is lit as its back
                if (gl_FrontFacing) n = -n;
        #ifdef SKINNED
                // bodies carry no baked light: no light map to read
                vec3 raw = fragBaked;
        #else
                vec3 raw = fragBaked * texture(texture1, fragLightUV).rgb;
        #endif
                // lamps may light a surface up to twice full strength
                vec3 baked = vec3(raw.rg, (1.0 - raw.b) * 2.0);
                vec3 light = ambient * baked.g + bakedLamp * baked.b;
                vec3 shine = vec3(0.0);
                float nl = max(dot(n, -sunDir), 0.0) * baked.r;
                light += sunColor * nl;
                if (nl > 0.0 && specular > 0.0)
                {
                    vec3 h = normalize(-sunDir + toEye);
                    // the 32nd power by squaring: exact, and far cheaper than pow where the processor shades
                    float s = max(dot(n, h), 0.0);
                    s *= s; s *= s; s *= s; s *= s; s *= s;
                    shine += sunColor * s * specular * baked.r;
                }
                // only the lights that reach this draw are sent: most draws have none and skip the loop
                for (int i = 0; i < pointCount; i++)
                {
                    // one inverse square root serves distance and direction; the range comes inverted
                    vec3 l = pointPos[i] - fragPos;
                    float d2 = max(dot(l, l), 1e-8);
                    float inv = inversesqrt(d2);
                    float att = clamp(1.0 - d2 * inv * pointInvRange[i], 0.0, 1.0);
                    light += pointColor[i] * (max(dot(n, l), 0.0) * inv * att * att);
                }
                color = albedo.rgb * light + shine;
            }
        #endif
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

    /// <summary>The world's programs: static lit surfaces, skinned bodies, unlit surfaces (sky, markers).</summary>
    private enum ProgramKind { Lit, Skinned, Unlit }

    private sealed class WorldProgram
    {
        public Shader shader;
        public bool valid;
        public int viewPos, ambient, bakedLamp, sunDir, sunColor, pointCount, pointPos, pointColor, pointRange;
        public int emission, unlit, specular, fogMode, fogColor, fogParams, uvTransform, bones, lightmap;
        // what the program holds now: the frame values of which camera, which lights, and the last material's values
        public int camera = -1;
        public int lightKey = -1;
        public bool known;
        public Vector4 uv, color;
        public Vector3 emissionValue;
        public int unlitValue, fogValue;
        public float specularValue;
    }

    private readonly WorldProgram[] _programs = [new(), new(), new()];
    private bool _programsValid;
    private Shader _defaultShader;
    private WorldProgram _prog = null!;
    private RlMaterial _material;
    private Texture2D _white;
    private bool _worldReady;
    private readonly Vector4[] _boneRows = new Vector4[SkinnedMeshRenderer.MaxBones * 3];
    private readonly List<Mesh> _gpuMeshes = new();
    private readonly List<(MeshRenderer r, Vector3 center, Vector3 extent, float dist)> _transparent = new();
    private readonly List<OpaqueDraw> _opaque = new();
    private int _cameraSerial;
    private readonly List<Camera> _cameraOrder = new();

    private struct OpaqueDraw
    {
        public MeshRenderer renderer;
        public Matrix4x4 model;
        public Vector3 center, extent;
        public float key;
        public int order;
    }

    private sealed class GpuMesh
    {
        public RlMesh[] chunks = [];
        public int version;
        public int lastUsedFrame;
    }

    /// <summary>Test and bench switch: one program (the skinned one, which holds every path) for every draw.</summary>
    public bool oneProgram { get; set; }
    /// <summary>Test and bench switch: every draw gets the point lights nearest the eye, not those that reach it.</summary>
    public bool lightsPerViewOnly { get; set; }
    /// <summary>Test and bench switch: opaque surfaces in the scene's order instead of near to far.</summary>
    public bool unsortedOpaque { get; set; }

    private static string WithDefines(string source, string defines)
    {
        // #version must stay the first line
        var nl = source.IndexOf('\n');
        return source[..(nl + 1)] + defines + source[(nl + 1)..];
    }

    private unsafe void InitWorld()
    {
        string[] defines = ["#define LIT\n", "#define LIT\n#define SKINNED\n", ""];
        for (var k = 0; k < _programs.Length; k++)
        {
            var p = _programs[k];
            p.shader = Raylib.LoadShaderFromMemory(WithDefines(VertexShader, defines[k]), WithDefines(FragmentShader, defines[k]));
            p.valid = Raylib.IsShaderValid(p.shader);
            if (!p.valid) _log.Error($"The world shader ({(ProgramKind)k}) did not compile; those surfaces are drawn unlit.");
            int Loc(string name) => Raylib.GetShaderLocation(p.shader, name);
            p.viewPos = Loc("viewPos");
            p.ambient = Loc("ambient");
            p.bakedLamp = Loc("bakedLamp");
            p.sunDir = Loc("sunDir");
            p.sunColor = Loc("sunColor");
            p.pointCount = Loc("pointCount");
            p.pointPos = Loc("pointPos");
            p.pointColor = Loc("pointColor");
            p.pointRange = Loc("pointInvRange");
            p.emission = Loc("emission");
            p.unlit = Loc("unlit");
            p.specular = Loc("specular");
            p.fogMode = Loc("fogMode");
            p.fogColor = Loc("fogColor");
            p.fogParams = Loc("fogParams");
            p.uvTransform = Loc("uvTransform");
            p.bones = Loc("bones");
            p.lightmap = Loc("texture1");
        }
        _prog = _programs[(int)ProgramKind.Lit];
        _programsValid = _programs.All(p => p.valid);
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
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
            // the material's texture and shader are raylib's defaults, which raylib frees itself
            _material.Maps[0].Texture = _white;
            _material.Shader = _defaultShader;
        }
        foreach (var p in _programs)
            if (p.valid) Raylib.UnloadShader(p.shader);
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
        SetMipmapBlend(trilinearAlways || QualitySettings.Of(game).level >= QualitySettings.names.Length - 1);
        registry.SortCamerasByDepth(_cameraOrder);
        foreach (var cam in _cameraOrder)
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
            FrustumPlanes(view * proj, _planes);
            // how many pixels a unit spans one unit ahead of this camera
            _pixelsPerUnit = vh / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f));
            _smallestPixels = smallOnesKept ? 0f : QualitySettings.Of(game).smallestRadiusPixels;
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

    private FrameUniforms _frameUniforms;
    private readonly Vector3[] _viewLightPos = new Vector3[MaxViewLights];
    private readonly Vector3[] _viewLightColor = new Vector3[MaxViewLights];
    private readonly float[] _viewLightRange = new float[MaxViewLights];
    private readonly float[] _viewLightReach = new float[MaxViewLights];
    private int _viewLightCount;
    // the lights of the current draw, as the shader takes them
    private readonly int[] _drawLights = new int[MaxPointLights];
    private readonly Vector3[] _sendPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _sendColor = new Vector3[MaxPointLights];
    private readonly float[] _sendRange = new float[MaxPointLights];

    private void SetFrameUniforms(RenderRegistry registry, RenderSettings settings, Vector3 eye)
    {
        _cameraSerial++;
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

        // the point lights whose reach the view holds, those reaching nearest to the eye first (insertion into a
        // short sorted list: no garbage per frame)
        var count = 0;
        foreach (var l in registry.lights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Point || l.intensity <= 0 || !(l.range > 0)) continue;
            var pos = l.transform.position;
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + l.range + l.intensity)) continue;
            if (!InFrustum(pos, new Vector3(l.range), _planes)) continue;
            var reach = Vector3.Distance(pos, eye) - l.range;
            if (count == MaxViewLights && reach >= _viewLightReach[count - 1]) continue;
            var at = Math.Min(count, MaxViewLights - 1);
            while (at > 0 && _viewLightReach[at - 1] > reach)
            {
                _viewLightReach[at] = _viewLightReach[at - 1];
                _viewLightPos[at] = _viewLightPos[at - 1];
                _viewLightColor[at] = _viewLightColor[at - 1];
                _viewLightRange[at] = _viewLightRange[at - 1];
                at--;
            }
            _viewLightReach[at] = reach;
            _viewLightPos[at] = pos;
            _viewLightColor[at] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            _viewLightRange[at] = l.range;
            if (count < MaxViewLights) count++;
        }
        _viewLightCount = count;
        var fc = settings.fogColor;
        u.fogColor = new Vector3(fc.r, fc.g, fc.b);
        u.fogParams = new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity);
        _fogMode = !settings.fog ? 0 : settings.fogMode == FogMode.Linear ? 1 : 2;
        u.fogMode = _fogMode;
    }

    /// <summary>
    /// The point lights (of <paramref name="positions"/> and <paramref name="ranges"/>) that reach into a world box,
    /// those reaching deepest first, at most as many as <paramref name="chosen"/> holds; returns how many.
    /// </summary>
    internal static int PickLights(Vector3 center, Vector3 extent, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, Span<int> chosen)
    {
        Span<float> depth = stackalloc float[chosen.Length];
        var count = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            // distance from the light to the nearest point of the box
            var d = Vector3.Max(Vector3.Abs(positions[i] - center) - extent, Vector3.Zero).Length();
            var reach = d - ranges[i];
            if (reach >= 0f) continue;
            if (count == chosen.Length && reach >= depth[count - 1]) continue;
            var at = Math.Min(count, chosen.Length - 1);
            while (at > 0 && depth[at - 1] > reach)
            {
                depth[at] = depth[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            depth[at] = reach;
            chosen[at] = i;
            if (count < chosen.Length) count++;
        }
        return count;
    }

    private int _fogMode;

    private readonly Vector4[] _planes = new Vector4[6];

    private void DrawRenderers(RenderRegistry registry, Camera cam, Vector3 eye, Quaternion rot, Matrix4x4 viewProj)
    {
        _transparent.Clear();
        _opaque.Clear();
        var forward = Mathf.Forward(rot);
        BeginLean(viewProj);
        foreach (var r in registry.renderers)
        {
            if (r.mesh == null || r.material == null || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var (bmin, bmax) = r.mesh.bounds;
            var (center, extent) = WorldBox((bmin + bmax) / 2, (bmax - bmin) / 2, model);
            if (!InFrustum(center, extent, _planes) || TooSmall(center, extent, eye)) continue;
            if (r.material.transparent)
            {
                _transparent.Add((r, center, extent, Vector3.Dot(center - eye, forward)));
                continue;
            }
            // near to far, so hidden pixels fail the depth test before they are shaded; the background last of all
            var key = r.material.background ? float.MaxValue
                : unsortedOpaque ? 0f
                : Vector3.Max(Vector3.Abs(eye - center) - extent, Vector3.Zero).LengthSquared();
            _opaque.Add(new OpaqueDraw { renderer = r, model = model, center = center, extent = extent, key = key, order = _opaque.Count });
        }
        _opaque.Sort(static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.order.CompareTo(b.order));
        var skinnedDone = false;
        foreach (var d in _opaque)
        {
            if (!skinnedDone && d.renderer.material!.background)
            {
                DrawSkinned(registry, cam, eye);
                skinnedDone = true;
            }
            var m = d.renderer.material!;
            Draw(d.renderer.mesh!, m, d.model, d.center, d.extent, m.unlit ? ProgramKind.Unlit : ProgramKind.Lit, d.renderer.lightmap);
        }
        if (!skinnedDone) DrawSkinned(registry, cam, eye);
        if (_transparent.Count == 0)
        {
            EndLean();
            return;
        }
        _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        Rlgl.DisableDepthMask();
        _depthWrite = false;
        foreach (var (r, center, extent, _) in _transparent)
            Draw(r.mesh!, r.material!, r.transform.localToWorldMatrix, center, extent, r.material!.unlit ? ProgramKind.Unlit : ProgramKind.Lit, r.lightmap);
        _depthWrite = true;
        Rlgl.EnableDepthMask();
        EndLean();
    }

    /// <summary>Bodies: one draw each, their bones placed by the shader.</summary>
    private void DrawSkinned(RenderRegistry registry, Camera cam, Vector3 eye)
    {
        if (registry.skinned.Count == 0) return;
        foreach (var r in registry.skinned)
        {
            if (r.material == null || !r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var extent = new Vector3(r.boundsRadius);
            var center = r.center;
            if (!InFrustum(center, extent, _planes) || TooSmall(center, extent, eye)) continue;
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
            Use(ProgramKind.Skinned);
            Raylib.SetShaderValueV(_prog.shader, _prog.bones, _boneRows.AsSpan(0, Math.Max(n, 1) * 3), ShaderUniformDataType.Vec4, Math.Max(n, 1) * 3);
            Draw(mesh, r.material, Matrix4x4.Identity, center, extent, ProgramKind.Skinned);
        }
    }

    private float _pixelsPerUnit, _smallestPixels;

    /// <summary>Test and bench switch: things too small to see are drawn all the same.</summary>
    public bool smallOnesKept { get; set; }

    private bool TooSmall(Vector3 center, Vector3 extent, Vector3 eye) =>
        SpansFewerPixels(center, extent, eye, _pixelsPerUnit, _smallestPixels);

    /// <summary>Whether a box's radius seen from <paramref name="eye"/> spans fewer than <paramref name="pixels"/> on the screen.</summary>
    internal static bool SpansFewerPixels(Vector3 center, Vector3 extent, Vector3 eye, float pixelsPerUnit, float pixels)
    {
        var radius = extent.Length();
        var d = Vector3.Distance(center, eye);
        // the eye inside or at the box: never small
        return d > radius && radius * pixelsPerUnit < pixels * d;
    }

    /// <summary>Makes <paramref name="kind"/>'s program current, with this camera's frame values in it.</summary>
    private unsafe void Use(ProgramKind kind)
    {
        var p = _programs[(int)(unlitThroughLit && kind == ProgramKind.Unlit ? ProgramKind.Lit : kind)];
        if (p != _prog)
        {
            _prog = p;
            if (_lean) Rlgl.EnableShader(p.shader.Id);
        }
        _material.Shader = p.valid ? p.shader : _defaultShader;
        if (p.camera == _cameraSerial || !p.valid) return;
        p.camera = _cameraSerial;
        p.known = false;
        p.lightKey = -1;
        ApplyFrameUniforms(p, _frameUniforms);
        if (!_lean) return;
        Rlgl.EnableShader(p.shader.Id);
        var sampler = 0;
        Rlgl.SetUniform(p.shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
        var lightSampler = 1;
        Rlgl.SetUniform(p.lightmap, &lightSampler, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Test and bench switch: unlit surfaces through the lit program (its lighting skipped by a uniform).</summary>
    public bool unlitThroughLit { get; set; }

    /// <summary>Sends the point lights that reach a draw's box, unless the program already holds those.</summary>
    private void SendLights(WorldProgram p, Vector3 center, Vector3 extent)
    {
        if (p.pointCount < 0) return;
        int count;
        if (lightsPerViewOnly)
        {
            count = Math.Min(_viewLightCount, MaxPointLights);
            for (var i = 0; i < count; i++) _drawLights[i] = i;
        }
        else
            count = PickLights(center, extent, _viewLightPos.AsSpan(0, _viewLightCount), _viewLightRange.AsSpan(0, _viewLightCount), _drawLights);
        var key = count;
        for (var i = 0; i < count; i++) key = key * MaxViewLights + _drawLights[i];
        key = key * 8 + count;
        if (key == p.lightKey) return;
        p.lightKey = key;
        SetLights(p, count);
    }

    private void SetLights(WorldProgram p, int count)
    {
        for (var i = 0; i < MaxPointLights; i++)
        {
            var k = i < count ? _drawLights[i] : -1;
            _sendPos[i] = k >= 0 ? _viewLightPos[k] : Vector3.Zero;
            _sendColor[i] = k >= 0 ? _viewLightColor[k] : Vector3.Zero;
            _sendRange[i] = k >= 0 ? 1f / _viewLightRange[k] : 0f;
        }
        Raylib.SetShaderValue(p.shader, p.pointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(p.shader, p.pointPos, _sendPos, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(p.shader, p.pointColor, _sendColor, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(p.shader, p.pointRange, _sendRange, ShaderUniformDataType.Float, MaxPointLights);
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

    private unsafe void Draw(Mesh mesh, Material m, Matrix4x4 model, Vector3 center, Vector3 extent, ProgramKind kind, Texture? lightmap = null)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        Use(kind);
        var p = _prog;
        var tex = m.mainTexture != null ? Gpu(m.mainTexture) : null;
        if (tex != null) EnsureMipmaps(tex);
        _material.Maps[0].Texture = tex?.texture ?? _white;
        _material.Maps[0].Color = ToRl(m.color);
        // a light map stays without mipmaps: smaller levels would blend the blocks of neighbouring faces
        var baked = lightmap != null && mesh.uv2 != null && !lightmapsOff ? Gpu(lightmap) : null;
        if (baked is { clamped: false }) ClampLightmap(baked);
        _material.Maps[1].Texture = baked?.texture ?? _white;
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
        if (p.valid)
        {
            // a uniform is sent only when it changes: every call is work for the driver, and most draws repeat the last
            var sh = p.shader;
            if (!p.known || uv != p.uv) Raylib.SetShaderValue(sh, p.uvTransform, p.uv = uv, ShaderUniformDataType.Vec4);
            if (!p.known || emission != p.emissionValue) Raylib.SetShaderValue(sh, p.emission, p.emissionValue = emission, ShaderUniformDataType.Vec3);
            if (!p.known || unlit != p.unlitValue) Raylib.SetShaderValue(sh, p.unlit, p.unlitValue = unlit, ShaderUniformDataType.Int);
            if (!p.known || m.specular != p.specularValue) Raylib.SetShaderValue(sh, p.specular, p.specularValue = m.specular, ShaderUniformDataType.Float);
            if (!p.known || fog != p.fogValue) Raylib.SetShaderValue(sh, p.fogMode, p.fogValue = fog, ShaderUniformDataType.Int);
            if (!p.known) p.color = new Vector4(-1f);
            p.known = true;
            if (unlit == 0 && kind != ProgramKind.Unlit) SendLights(p, center, extent);
        }
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        if (m.additive) Rlgl.SetBlendMode(BlendMode.Additive);
        var transform = Matrix4x4.Transpose(model);
        CountDraw(gpu, _material.Maps[0].Texture, _material.Maps[1].Texture, m, uv, transform, kind);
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

    // the world's draws go straight to the shader and vertex arrays: raylib's DrawMesh also unbinds the program,
    // the textures and the arrays after every draw and binds them again for the next, which software OpenGL pays
    // for on every draw of a frame
    private bool _lean;
    private uint _boundTexture, _boundLightmap;
    private Matrix4x4 _leanViewProj;

    private void BeginLean(Matrix4x4 viewProj)
    {
        _lean = _programsValid && !leanDrawsOff;
        if (!_lean) return;
        _leanViewProj = viewProj;
        _boundTexture = uint.MaxValue;
        _boundLightmap = uint.MaxValue;
        Rlgl.EnableShader(_prog.shader.Id);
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

    /// <summary>Test and bench switch: every world draw through raylib's own DrawMesh.</summary>
    public bool leanDrawsOff { get; set; }

    /// <summary>Bench switch: light maps left out (a white texel instead), to weigh what reading them costs.</summary>
    public bool lightmapsOff { get; set; }

    private unsafe void DrawLean(GpuMesh gpu, Matrix4x4 model, uint texture, uint lightmap, Raylib_cs.Color tint)
    {
        var p = _prog;
        var locs = p.shader.Locs;
        // blend and batch changes in between may have switched programs
        Rlgl.EnableShader(p.shader.Id);
        var color = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        if (color != p.color)
        {
            p.color = color;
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
