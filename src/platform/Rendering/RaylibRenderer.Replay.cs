/*
 * Counts the meshes drawn in a frame and can keep one frame's draws to send again later.
 * RecordNextFrame empties the lists and raises a flag; while it is up, RecordCamera opens a
 * camera's entry, CountDraw appends its draws and EndRecordCamera closes the entry with their
 * number. CountFrame publishes the totals and lowers the flag, after which ReplayRecorded may run.
 * State that affects a draw has to be both captured in the records and applied in the replay, or
 * the two frames stop being comparable.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skirmish.Platform;

/// <summary>
/// Draw statistics and a bare replay of one frame's 3D draws: the same meshes, shader, textures, uniforms and state
/// sent straight to raylib with none of the scene walk, culling or sorting, as the floor a frame is measured against.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Values shared by all draws of one camera. As a struct it is copied into the camera's record,
    /// so later changes to the live one do not reach it.
    /// </summary>
    private struct FrameUniforms
    {
        public Vector3 viewPos, ambient, bakedLamp, sunDir, sunColor, fogColor, fogParams;
        public int fogMode;
    }

    /// <summary>
    /// Meshes and textures are kept as handles, not copied, so a replay needs them to be still
    /// loaded on the graphics card.
    /// </summary>
    private struct DrawRecord
    {
        public RlMesh[] chunks;
        public Texture2D texture, lightmap;
        public Raylib_cs.Color color;
        public Vector4 uv;
        public Vector3 emission;
        public int unlit, fogMode;
        public float specular;
        public bool doubleSided, additive, depthWrite;
        public Matrix4x4 transform;
        public ProgramKind program;
        public int lightCount;
        public Vector3[] lightPos, lightColor;
        public float[] lightRange;
        public Vector4[]? bones;
    }

    private struct CameraRecord
    {
        public int x, y, w, h;
        public CameraClearFlags clear;
        public Raylib_cs.Color clearColor;
        public Matrix4x4 projection, modelview;
        public FrameUniforms uniforms;
        /// <summary>
        /// The camera's slice of _recordedDraws; drawCount stays 0 until EndRecordCamera fills it
        /// in.
        /// </summary>
        public int firstDraw, drawCount;
    }

    private readonly List<DrawRecord> _recordedDraws = new();
    private readonly List<CameraRecord> _recordedCameras = new();
    private bool _recording;
    /// <summary>
    /// Copied into each record by CountDraw, so it has to match the depth mask in force when a draw
    /// is counted.
    /// </summary>
    private bool _depthWrite = true;

    /// <summary>3D draw calls (mesh pieces) and their triangles in the last frame.</summary>
    public int drawCalls { get; private set; }
    public int trianglesDrawn { get; private set; }
    /// <summary>
    /// Running totals of the frame in progress; the public counts change only in CountFrame, so
    /// readers see whole frames.
    /// </summary>
    private int _drawCalls, _triangles;

    /// <summary>Records the 3D draws of the next frame for <see cref="ReplayRecorded"/>.</summary>
    public void RecordNextFrame()
    {
        _recordedDraws.Clear();
        _recordedCameras.Clear();
        _recording = true;
    }

    /// <summary>
    /// False while the frame is still being recorded, and also after a frame in which no camera was
    /// recorded.
    /// </summary>
    public bool hasRecording => _recordedCameras.Count > 0 && !_recording;

    private void CountFrame()
    {
        drawCalls = _drawCalls;
        trianglesDrawn = _triangles;
        _drawCalls = _triangles = 0;
        _recording = false;
    }

    /// <summary>
    /// Reads _frameUniforms, so those must already hold this camera's values. The next draw's index
    /// is stored as the start of its slice.
    /// </summary>
    private void RecordCamera(int x, int y, int w, int h, Camera cam, Matrix4x4 projection, Matrix4x4 modelview)
    {
        if (!_recording) return;
        var u = _frameUniforms;
        _recordedCameras.Add(new CameraRecord
        {
            x = x, y = y, w = w, h = h, clear = cam.clearFlags, clearColor = ToRl(cam.backgroundColor),
            projection = projection, modelview = modelview, uniforms = u, firstDraw = _recordedDraws.Count,
        });
    }

    private void EndRecordCamera()
    {
        if (!_recording || _recordedCameras.Count == 0) return;
        var c = _recordedCameras[^1];
        c.drawCount = _recordedDraws.Count - c.firstDraw;
        // The list hands out a copy of the struct, so the changed one has to be written back.
        _recordedCameras[^1] = c;
    }

    /// <summary>
    /// The counts are kept for every frame, the record only while recording. A mesh of 3 chunks
    /// adds 3 draw calls. The program stored is the one bound in _prog, found by its place in
    /// _programs, while kind decides only whether bones are copied. The light count is the
    /// remainder of lightKey by 8, so 19 gives 3, and a negative key means no lights.
    /// </summary>
    private void CountDraw(GpuMesh gpu, Texture2D texture, Texture2D lightmap, Material m, Vector4 uv, Matrix4x4 transform, ProgramKind kind)
    {
        foreach (var c in gpu.chunks) _triangles += c.TriangleCount;
        _drawCalls += gpu.chunks.Length;
        if (!_recording) return;
        var e = m.emission;
        // the record keeps its own copies of the light and bone arrays, which the next draw overwrites
        _recordedDraws.Add(new DrawRecord
        {
            chunks = gpu.chunks, texture = texture, lightmap = lightmap, color = ToRl(m.color), uv = uv, emission = new Vector3(e.r, e.g, e.b),
            unlit = m.unlit ? 1 : 0, fogMode = m.fog ? _fogMode : 0, specular = m.specular, doubleSided = m.doubleSided,
            additive = m.additive, depthWrite = _depthWrite, transform = transform, program = (ProgramKind)Array.IndexOf(_programs, _prog),
            lightCount = _prog.lightKey < 0 ? 0 : _prog.lightKey % 8, lightPos = (Vector3[])_sendPos.Clone(),
            lightColor = (Vector3[])_sendColor.Clone(), lightRange = (float[])_sendRange.Clone(),
            bones = kind == ProgramKind.Skinned ? (Vector4[])_boneRows.Clone() : null,
        });
    }

    /// <summary>
    /// Draws the recorded frame's 3D draws <paramref name="frames"/> times, each a presented frame of its own, and
    /// returns the wall time of each in milliseconds. Only between frames of the game (not inside one).
    /// </summary>
    public unsafe double[] ReplayRecorded(int frames)
    {
        // When a replay is not possible the array comes back with all times at 0, so check
        // hasRecording before trusting them.
        var times = new double[frames];
        if (!_open || _inFrame || !hasRecording) return times;
        for (var f = 0; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var cam in _recordedCameras)
            {
                // Anything still queued must go out before the viewport and matrices change, or it
                // would be drawn with this camera's.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(cam.x, cam.y, cam.w, cam.h);
                if (cam.clear != CameraClearFlags.Nothing)
                {
                    // Clearing ignores the viewport but obeys the scissor, so this keeps one
                    // camera from wiping another's part of the window.
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(cam.x, cam.y, cam.w, cam.h);
                    // With colour writes masked off the clear touches only depth, so this camera
                    // draws over the picture already there.
                    if (cam.clear == CameraClearFlags.DepthOnly) Rlgl.ColorMask(false, false, false, false);
                    else Rlgl.ClearColor(cam.clearColor.R, cam.clearColor.G, cam.clearColor.B, 255);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                    Rlgl.DisableScissorTest();
                }
                Rlgl.SetMatrixProjection(cam.projection);
                Rlgl.SetMatrixModelView(cam.modelview);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                // In rlgl 0 culls front faces and 1 back faces; the usual 1 returns after the
                // camera's last draw.
                Rlgl.SetCullFace(0);
                // Draws of one camera may use different programs, so each valid one gets the
                // camera's values up front.
                foreach (var p in _programs)
                    if (p.valid) ApplyFrameUniforms(p, cam.uniforms);
                for (var i = cam.firstDraw; i < cam.firstDraw + cam.drawCount; i++)
                {
                    var d = _recordedDraws[i];
                    var p = _programs[(int)d.program];
                    _material.Shader = p.valid ? p.shader : _defaultShader;
                    _material.Maps[0].Texture = d.texture;
                    // The lightmap travels in the material's second map slot.
                    _material.Maps[1].Texture = d.lightmap;
                    _material.Maps[0].Color = d.color;
                    Raylib.SetShaderValue(p.shader, p.uvTransform, d.uv, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(p.shader, p.emission, d.emission, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(p.shader, p.unlit, d.unlit, ShaderUniformDataType.Int);
                    Raylib.SetShaderValue(p.shader, p.specular, d.specular, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(p.shader, p.fogMode, d.fogMode, ShaderUniformDataType.Int);
                    Raylib.SetShaderValue(p.shader, p.pointCount, d.lightCount, ShaderUniformDataType.Int);
                    Raylib.SetShaderValueV(p.shader, p.pointPos, d.lightPos, ShaderUniformDataType.Vec3, MaxPointLights);
                    Raylib.SetShaderValueV(p.shader, p.pointColor, d.lightColor, ShaderUniformDataType.Vec3, MaxPointLights);
                    Raylib.SetShaderValueV(p.shader, p.pointRange, d.lightRange, ShaderUniformDataType.Float, MaxPointLights);
                    // Only skinned draws carry bones; for others the array is null and the uniform
                    // is left alone.
                    if (d.bones != null) Raylib.SetShaderValueV(p.shader, p.bones, d.bones, ShaderUniformDataType.Vec4, d.bones.Length);
                    if (!d.depthWrite) Rlgl.DisableDepthMask();
                    if (d.doubleSided) Rlgl.DisableBackfaceCulling();
                    if (d.additive) Rlgl.SetBlendMode(BlendMode.Additive);
                    foreach (var chunk in d.chunks) Raylib.DrawMesh(chunk, _material, d.transform);
                    // Each draw puts back what it changed, because the next record assumes the
                    // defaults. The depth mask matters for the next camera as well, since a depth
                    // clear does nothing while depth writes are off.
                    if (d.additive) Rlgl.SetBlendMode(BlendMode.Alpha);
                    if (d.doubleSided) Rlgl.EnableBackfaceCulling();
                    if (!d.depthWrite) Rlgl.EnableDepthMask();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
            }
            // Presenting is part of the measured time, so waiting for vertical sync or a frame cap
            // shows up in it too.
            Raylib.EndDrawing();
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // the programs hold the replay's values now: the next frame sends its own again
        foreach (var p in _programs) p.camera = -1;
        return times;
    }

    /// <summary>
    /// Expects a valid program; the caller checks. The fog mode is not sent here because each draw
    /// has its own, 0 for materials without fog.
    /// </summary>
    private static void ApplyFrameUniforms(WorldProgram p, in FrameUniforms u)
    {
        void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(p.shader, loc, v, ShaderUniformDataType.Vec3);
        Vec3(p.viewPos, u.viewPos);
        Vec3(p.ambient, u.ambient);
        Vec3(p.bakedLamp, u.bakedLamp);
        Vec3(p.sunDir, u.sunDir);
        Vec3(p.sunColor, u.sunColor);
        Vec3(p.fogColor, u.fogColor);
        Vec3(p.fogParams, u.fogParams);
    }
}
