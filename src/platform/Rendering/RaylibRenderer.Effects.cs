/*
 * Draws the scene's effects as coloured quads through rlgl's immediate mode. One batch is shared
 * by all effects: its eye and axes are set once per call, then each effect that passes the filters
 * clears it, fills it in Collect and has its quads sent before the next one starts.
 */
using System.Numerics;
using Raylib_cs;

namespace Skirmish.Platform;

public sealed partial class RaylibRenderer
{
    private readonly EffectBatch _effectBatch = new();

    /// <summary>Particles, marks and streaks of the camera's layers, after the meshes: depth-tested, never written.</summary>
    private void DrawEffects(RenderRegistry registry, Camera cam, Vector3 eye, Quaternion rot)
    {
        if (registry.effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _effectBatch.eye = eye;
        _effectBatch.right = Vector3.Transform(Vector3.UnitX, rot);
        _effectBatch.up = Vector3.Transform(Vector3.UnitY, rot);
        // opaque-blended marks first, light-adding ones over them
        for (var pass = 0; pass < 2; pass++)
            foreach (var e in registry.effects)
            {
                if (e.additive != (pass == 1) || !e.isActiveAndEnabled) continue;
                // One mask bit per layer: layer 3 is tested against 8, and the & 31 keeps the
                // shift within 32 bits.
                if ((cam.cullingMask & (1 << (e.gameObject.layer & 31))) == 0) continue;
                _effectBatch.Clear();
                e.Collect(_effectBatch);
                if (_effectBatch.count == 0) continue;
                var tex = e.texture != null ? Gpu(e.texture) : null;
                Rlgl.SetBlendMode(e.additive ? BlendMode.Additive : BlendMode.Alpha);
                // Without a texture the default white one is bound, so the quad shows its plain
                // colour.
                Rlgl.SetTexture(tex?.texture.Id ?? Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var q in _effectBatch.quads)
                {
                    var c = ToRl(q.color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(q.a.X, q.a.Y, q.a.Z);
                    Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(q.b.X, q.b.Y, q.b.Z);
                    Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(q.c.X, q.c.Y, q.c.Z);
                    Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(q.d.X, q.d.Y, q.d.Z);
                }
                Rlgl.End();
                // Sends the quads while this effect's blend mode and texture still apply.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
            }
        // Later drawing relies on these states, so all three are put back.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
