using System.Numerics;
using Raylib_cs;
using RlRect = Raylib_cs.Rectangle;

namespace Skirmish.Platform;

public sealed partial class RaylibRenderer
{
    private const string PostVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PostFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _RampTex;
        uniform sampler2D blurTex;
        uniform float blur;
        uniform float _Desat;
        uniform vec4 _RampOffset;
        uniform int useRamp;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (blur > 0.0) c = mix(c, texture(blurTex, fragTexCoord).rgb, blur);
            if (_Desat > 0.0)
            {
                float l = dot(c, vec3(0.299, 0.587, 0.114));
                vec3 g = vec3(l);
                if (useRamp == 1)
                    g = vec3(texture(_RampTex, vec2(clamp(l + _RampOffset.r, 0.0, 1.0), 0.5)).r,
                             texture(_RampTex, vec2(clamp(l + _RampOffset.g, 0.0, 1.0), 0.5)).g,
                             texture(_RampTex, vec2(clamp(l + _RampOffset.b, 0.0, 1.0), 0.5)).b);
                c = mix(c, g, _Desat);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private Shader _post;
    private bool _postReady, _postFailed;
    private int _locBlurTex, _locBlur;
    private int _locDesat, _locRampTex, _locRampOffset, _locUseRamp;
    // the scene of this frame, and the blurred picture carried from frame to frame at half the size: a smear
    // needs no sharpness, and software OpenGL pays for every pixel of a pass
    private RenderTexture2D _sceneTarget, _blurTarget;
    private int _targetW, _targetH;
    private bool _blurValid;

    /// <summary>The blur's carried picture at half the window's size (default) or at full size (to compare the cost).</summary>
    public bool blurAtHalfSize
    {
        get => _blurHalf;
        set
        {
            if (_blurHalf == value) return;
            _blurHalf = value;
            // made again at the new size on the next effect frame
            _targetW = _targetH = 0;
        }
    }

    private bool _blurHalf = true;

    /// <summary>Frames drawn through the effect passes (for checks that all-zero effects skip them).</summary>
    public int postFrames { get; private set; }

    /// <summary>The effects that need the scene in a texture this frame, or null to draw the cameras straight to the window.</summary>
    private ScreenEffects? PendingEffects(GameInstance game)
    {
        if (_postFailed) return null;
        var fx = RenderRegistry.Of(game).mainCamera?.effects;
        // the white-out needs no pass of its own: it is a veil over the finished frame
        return fx != null && (ScreenEffects.Amount(fx.motionBlur) > 0f || ScreenEffects.Amount(fx.desaturate) > 0f) ? fx : null;
    }

    /// <summary>
    /// The white-out goes over everything the frame drew, the head-up display and interface included: a blinded player
    /// sees white, not his readouts floating on it.
    /// </summary>
    private void DrawWhiteOut(GameInstance game)
    {
        var fx = RenderRegistry.Of(game).mainCamera?.effects;
        var amount = fx == null ? 0f : ScreenEffects.Amount(fx.whiteOut);
        if (amount <= 0f) return;
        var alpha = (byte)Math.Clamp((int)MathF.Round(amount * 255f), 0, 255);
        if (alpha == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha));
        Rlgl.DrawRenderBatchActive();
    }

    private bool EnsurePost(int w, int h)
    {
        if (!_postReady)
        {
            _post = Raylib.LoadShaderFromMemory(PostVertexShader, PostFragmentShader);
            if (!Raylib.IsShaderValid(_post))
            {
                _log.Error("The screen effect shader did not compile; screen effects are off.");
                _postFailed = true;
                return false;
            }
            _locDesat = Raylib.GetShaderLocation(_post, "_Desat");
            _locBlurTex = Raylib.GetShaderLocation(_post, "blurTex");
            _locBlur = Raylib.GetShaderLocation(_post, "blur");
            _locRampTex = Raylib.GetShaderLocation(_post, "_RampTex");
            _locRampOffset = Raylib.GetShaderLocation(_post, "_RampOffset");
            _locUseRamp = Raylib.GetShaderLocation(_post, "useRamp");
            _postReady = true;
        }
        if (_targetW == w && _targetH == h && _sceneTarget.Id != 0) return true;
        UnloadTargets();
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        var d = _blurHalf ? 2 : 1;
        _blurTarget = Raylib.LoadRenderTexture(Math.Max(1, w / d), Math.Max(1, h / d));
        if (_sceneTarget.Id == 0 || _blurTarget.Id == 0)
        {
            _log.Error($"No {w}x{h} render target for screen effects; they are off.");
            UnloadTargets();
            _postFailed = true;
            return false;
        }
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_blurTarget.Texture, TextureFilter.Bilinear);
        _targetW = w;
        _targetH = h;
        _blurValid = false;
        return true;
    }

    private void UnloadTargets()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_blurTarget.Id != 0) Raylib.UnloadRenderTexture(_blurTarget);
        _sceneTarget = default;
        _blurTarget = default;
        _targetW = _targetH = 0;
        _blurValid = false;
    }

    private void DisposePost()
    {
        UnloadTargets();
        if (_postReady && Raylib.IsShaderValid(_post)) Raylib.UnloadShader(_post);
        _postReady = false;
    }

    /// <summary>
    /// The cameras draw into a texture, which reaches the window through the effect shader. With motion blur the
    /// shader mixes in the carried picture (<c>motionBlur</c> of it), and the frame is then blended into that picture.
    /// </summary>
    private void DrawCamerasWithEffects(GameInstance game, ScreenEffects fx)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || !EnsurePost(w, h))
        {
            DrawCameras(game);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_sceneTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawCameras(game);
        Raylib.EndTextureMode();
        postFrames++;

        var blur = ScreenEffects.Amount(fx.motionBlur);
        var source = _sceneTarget.Texture;
        // render textures come out upside down: a negative source height turns them back
        var full = new RlRect(0, 0, w, -h);
        // this frame shows the scene over the carried picture; the carried one takes in the scene after it
        var keep = blur > 0f && _blurValid ? blur : 0f;
        var desat = ScreenEffects.Amount(fx.desaturate);
        var ramp = desat > 0f && fx.ramp != null ? Gpu(fx.ramp) : null;
        Raylib.SetShaderValue(_post, _locDesat, desat, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _locBlur, keep, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _locUseRamp, ramp != null ? 1 : 0, ShaderUniformDataType.Int);
        var off = fx.rampOffset;
        var offset = float.IsFinite(off.X + off.Y + off.Z) ? new Vector4(Math.Clamp(off.X, -1f, 1f), Math.Clamp(off.Y, -1f, 1f), Math.Clamp(off.Z, -1f, 1f), 0f) : Vector4.Zero;
        Raylib.SetShaderValue(_post, _locRampOffset, offset, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(_post);
        if (ramp != null) Raylib.SetShaderValueTexture(_post, _locRampTex, ramp.texture);
        if (keep > 0f) Raylib.SetShaderValueTexture(_post, _locBlurTex, _blurTarget.Texture);
        // the window was cleared to black and the shader writes alpha 1, so plain blending copies it
        Raylib.DrawTexturePro(source, full, new RlRect(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();

        if (blur > 0f)
        {
            Raylib.BeginTextureMode(_blurTarget);
            var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round((1f - keep) * 255f), 1, 255));
            Raylib.DrawTexturePro(source, full, new RlRect(0, 0, _blurTarget.Texture.Width, _blurTarget.Texture.Height), Vector2.Zero, 0f, tint);
            Raylib.EndTextureMode();
            _blurValid = true;
        }
        else _blurValid = false;
    }
}
