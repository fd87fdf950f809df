/*
 * Draws 2D shapes, pictures and text through raylib, and loads the fonts that text needs.
 * LoadFonts fills two lists of glyph atlases, and PickFont chooses one from them for each drawn or
 * measured string. The nested canvas sends text through Visual, which shapes and caches it, then
 * hands it either to raylib or to its own loop for strings with combining marks. Measuring takes
 * the same route as drawing, so the two must change together. Clips form a stack of already
 * intersected rectangles, and BeginTarget and EndTarget switch the size and scissor mapping
 * between window and texture.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;

namespace Skirmish.Platform;

public sealed partial class RaylibRenderer
{
    private readonly RaylibCanvas _canvas;
    // atlas sizes: small text from the small atlas, headings from the big one, both filtered
    private static readonly int[] AtlasSizes = [20, 48, 112];
    /// <summary>
    /// Both lists must stay in ascending size order, because PickFont takes the first atlas that is
    /// large enough and treats the last as the biggest.
    /// </summary>
    private readonly List<(int size, RlFont font)> _regular = new();
    private readonly List<(int size, RlFont font)> _bold = new();
    public double fontLoadMilliseconds { get; private set; }

    /// <summary>
    /// Every atlas is built with just these codepoints, so a character outside them has no glyph of
    /// its own. A missing file leaves its list empty, which PickFont handles.
    /// </summary>
    private void LoadFonts(int[] codepoints)
    {
        var folder = Path.Combine(_options.contentRoot, "fonts");
        // raylib warns for every tall glyph (Arabic marks, Cyrillic signs); they render fine
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Load(_regular, Path.Combine(folder, "DejaVuSans.ttf"), AtlasSizes);
        // Bold starts at 48, so small bold text is scaled down from that atlas.
        Load(_bold, Path.Combine(folder, "DejaVuSans-Bold.ttf"), [AtlasSizes[1], AtlasSizes[2]]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fontLoadMilliseconds = sw.Elapsed.TotalMilliseconds;
        if (_regular.Count == 0) _log.Warning($"No font in '{folder}'; text uses raylib's built-in ASCII font.");

        void Load(List<(int, RlFont)> into, string path, int[] sizes)
        {
            if (!File.Exists(path)) return;
            foreach (var size in sizes)
            {
                var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                // An atlas without glyphs or texture is left out, so a list may hold fewer sizes
                // than were asked for.
                if (f.GlyphCount <= 0 || f.Texture.Id == 0) continue;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                into.Add((size, f));
            }
        }
    }

    /// <summary>
    /// Clearing the lists keeps a second call from freeing the same fonts twice, and makes PickFont
    /// return raylib's default font from then on.
    /// </summary>
    private void UnloadFonts()
    {
        foreach (var (_, f) in _regular) Raylib.UnloadFont(f);
        foreach (var (_, f) in _bold) Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }

    /// <summary>
    /// With all atlases loaded, regular size 23 needs 19.55 and gets the 20 atlas, while size 24
    /// needs 20.4 and gets the 48 one. Size 57 needs 48.45 and moves on to 112. Anything too large
    /// for the last atlas is magnified from it. Bold falls back to the regular list when no bold
    /// font was loaded.
    /// </summary>
    private RlFont PickFont(float size, bool bold)
    {
        var list = bold && _bold.Count > 0 ? _bold : _regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        // the smallest atlas that is not magnified much; downscaling a bigger one stays sharp
        foreach (var (s, f) in list)
            if (s >= size * 0.85f) return f;
        return list[^1].font;
    }

    /// <summary>2D drawing on the window (or on a texture being rendered), top-left origin, y down.</summary>
    private sealed class RaylibCanvas(RaylibRenderer owner) : ICanvas
    {
        /// <summary>
        /// Each entry is already cut to the ones below it, so the top alone is the clip in force.
        /// </summary>
        private readonly Stack<Rect> _clips = new();
        /// <summary>
        /// Source text to its shaped form for the current value of rightToLeft.
        /// </summary>
        private readonly Dictionary<string, string> _visual = new();
        private int _targetW, _targetH;
        private bool _onTarget;

        public int width => _onTarget ? _targetW : owner.width;
        public int height => _onTarget ? _targetH : owner.height;

        /// <summary>
        /// Changes only the reported size and the way clips are mapped; it does not bind a texture
        /// itself.
        /// </summary>
        public void BeginTarget(int w, int h)
        {
            _onTarget = true;
            _targetW = w;
            _targetH = h;
        }

        public void EndTarget() => _onTarget = false;

        public void FillRect(Rect rect, Color color)
        {
            if (color.a <= 0f) return;
            Raylib.DrawRectangleRec(new RlRect(rect.x, rect.y, rect.width, rect.height), ToRl(color));
        }

        public void DrawRectLines(Rect rect, float thickness, Color color)
        {
            if (color.a <= 0f) return;
            Raylib.DrawRectangleLinesEx(new RlRect(rect.x, rect.y, rect.width, rect.height), thickness, ToRl(color));
        }

        /// <summary>
        /// The uv rectangle is in shares of the picture with its origin at the top left. For a
        /// texture stored bottom-up the part is counted from the other end and the negative height
        /// turns it over: the top quarter (y 0, height 0.25) of a 100 pixel high one becomes y 75,
        /// height -25.
        /// </summary>
        public void DrawTexture(Texture texture, Rect dest, Color tint, Rect? uv = null)
        {
            if (tint.a <= 0f) return;
            var g = owner.Gpu(texture);
            if (g == null || g.texture.Id == 0) return;
            var tw = g.texture.Width;
            var th = g.texture.Height;
            var u = uv ?? new Rect(0, 0, 1, 1);
            RlRect src = g.flipY
                ? new RlRect(u.x * tw, (1 - u.y - u.height) * th, u.width * tw, -u.height * th)
                : new RlRect(u.x * tw, u.y * th, u.width * tw, u.height * th);
            Raylib.DrawTexturePro(g.texture, src, new RlRect(dest.x, dest.y, dest.width, dest.height), Vector2.Zero, 0f, ToRl(tint));
        }

        public void DrawTextureRotated(Texture? texture, Rect dest, Vector2 pivot, float degrees, Color tint)
        {
            if (tint.a <= 0f) return;
            // raylib places the origin point at the rectangle's x and y, so the pivot is added
            // here and taken off again through the origin. With dest (100, 50, 40, 20) and pivot
            // (0.5, 0.5) that is (120, 60) less (20, 10), so at 0 degrees the picture lands
            // exactly on dest.
            var at = new RlRect(dest.x + pivot.X * dest.width, dest.y + pivot.Y * dest.height, dest.width, dest.height);
            var origin = new Vector2(pivot.X * dest.width, pivot.Y * dest.height);
            if (texture == null)
            {
                Raylib.DrawRectanglePro(at, origin, degrees, ToRl(tint));
                return;
            }
            var g = owner.Gpu(texture);
            if (g == null || g.texture.Id == 0) return;
            var tw = g.texture.Width;
            var th = g.texture.Height;
            var src = g.flipY ? new RlRect(0, th, tw, -th) : new RlRect(0, 0, tw, th);
            Raylib.DrawTexturePro(g.texture, src, at, origin, degrees, ToRl(tint));
        }

        public void DrawText(string text, Vector2 position, float fontSize, Color color) => DrawText(text, position, fontSize, color, false);

        public unsafe void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold, bool italic)
        {
            if (!italic)
            {
                DrawText(text, position, fontSize, color, bold);
                return;
            }
            // the family has no italic face: the upright one is slanted about the line's foot
            const float slant = 0.2f;
            var foot = position.Y + fontSize;
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            // Column by column, this gives x' = x + slant * (foot - y). Points at the foot stay
            // put and the top of a 20 pixel line moves 4 pixels to the right.
            var shear = stackalloc float[16] { 1, 0, 0, 0, -slant, 1, 0, 0, 0, 0, 1, 0, slant * foot, 0, 0, 1 };
            Rlgl.MultMatrixf(shear);
            DrawText(text, position, fontSize, color, bold);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }

        public void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold)
        {
            if (string.IsNullOrEmpty(text) || color.a <= 0f || fontSize <= 0) return;
            var font = owner.PickFont(fontSize, bold);
            var visual = Visual(text);
            // The mark loop keeps to a single line, so text with line breaks goes to raylib even
            // when it has marks.
            if (ArabicShaper.HasMarks(visual) && !visual.Contains('\n')) DrawWithMarks(font, visual, position, fontSize, ToRl(color));
            else Raylib.DrawTextEx(font, visual, position, fontSize, 0f, ToRl(color));
        }

        public bool rightToLeft
        {
            get => _rtl;
            set
            {
                if (_rtl == value) return;
                _rtl = value;
                // The cached strings were ordered for the other direction and would be returned
                // unchanged.
                _visual.Clear();
            }
        }

        private bool _rtl;

        // the window library gives a mark without advance a slot of its own; here it sits centred over its letter
        private static void DrawWithMarks(RlFont font, string visual, Vector2 position, float fontSize, Raylib_cs.Color color)
        {
            // Turns atlas pixels into screen pixels: 24 pixel text from the 48 atlas gives 0.5.
            // The lower bound of 1 avoids a division by zero.
            var scale = fontSize / Math.Max(1, font.BaseSize);
            var x = position.X;
            // A mark with no letter before it is centred on the start of the text.
            var baseCentre = x;
            for (var i = 0; i < visual.Length; i++)
            {
                int cp = visual[i];
                if (char.IsHighSurrogate(visual[i]) && i + 1 < visual.Length) cp = char.ConvertToUtf32(visual[i], visual[++i]);
                if (cp == '\n') continue;
                var g = Raylib.GetGlyphInfo(font, cp);
                var rec = Raylib.GetGlyphAtlasRec(font, cp);
                if (cp <= 0xFFFF && ArabicShaper.IsMark((char)cp))
                {
                    // Takes off the mark's own centre: with baseCentre 50, offset 2, width 6 and
                    // scale 0.5 it is drawn from 47.5, which puts its middle at 50. Neither x nor
                    // baseCentre moves, so several marks share one letter.
                    var mx = baseCentre - (g.OffsetX + rec.Width / 2f) * scale;
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(mx, position.Y), fontSize, color);
                    continue;
                }
                if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, position.Y), fontSize, color);
                var advance = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
                // Must be worked out before x moves on, since a following mark belongs over this
                // letter.
                baseCentre = x + (g.OffsetX + rec.Width / 2f) * scale;
                x += advance;
            }
        }

        /// <summary>
        /// Marks add no width because they do not move the pen in DrawWithMarks. The advance rule,
        /// glyph width when the advance is 0, has to stay the same in both.
        /// </summary>
        private static Vector2 MeasureWithMarks(RlFont font, string visual, float fontSize)
        {
            var scale = fontSize / Math.Max(1, font.BaseSize);
            var w = 0f;
            foreach (var ch in visual)
            {
                if (ArabicShaper.IsMark(ch) || char.IsLowSurrogate(ch)) continue;
                var g = Raylib.GetGlyphInfo(font, ch);
                w += (g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, ch).Width) * scale;
            }
            return new Vector2(w, fontSize);
        }

        public Vector2 MeasureText(string text, float fontSize) => MeasureText(text, fontSize, false);

        public Vector2 MeasureText(string text, float fontSize, bool bold)
        {
            // Empty text has no width but keeps the line height, so an empty label still takes up
            // its line.
            if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
            var font = owner.PickFont(fontSize, bold);
            var visual = Visual(text);
            if (ArabicShaper.HasMarks(visual) && !visual.Contains('\n')) return MeasureWithMarks(font, visual, fontSize);
            return Raylib.MeasureTextEx(font, visual, fontSize, 0f);
        }

        // shaping is cheap but texts repeat every frame; a small cache keeps it off the hot path
        private string Visual(string text)
        {
            if (!ArabicShaper.NeedsShaping(text)) return text;
            if (_visual.TryGetValue(text, out var v)) return v;
            // The whole cache is dropped once it holds 513 entries, so text that changes
            // constantly, such as a counter, cannot make it grow without end.
            if (_visual.Count > 512) _visual.Clear();
            v = ArabicShaper.ToVisual(text, _rtl);
            _visual[text] = v;
            return v;
        }

        /// <summary>
        /// A nested clip can only shrink the visible area. Each call needs its own PopClip, or the
        /// clip stays in force until ResetClip.
        /// </summary>
        public void PushClip(Rect rect)
        {
            if (_clips.Count > 0) rect = Intersect(_clips.Peek(), rect);
            _clips.Push(rect);
            Apply(rect);
        }

        public void PopClip()
        {
            if (_clips.Count == 0) return;
            _clips.Pop();
            if (_clips.Count > 0) Apply(_clips.Peek());
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }

        /// <summary>
        /// Drops whatever clips are still pushed, so that later drawing is not cut by them.
        /// </summary>
        public void ResetClip()
        {
            if (_clips.Count == 0) return;
            _clips.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }

        private void Apply(Rect r)
        {
            // raylib queues 2D draws, and the scissor acts when they are sent. Without this flush,
            // shapes queued under the previous clip would be cut by the new one.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            // scissor boxes are in framebuffer pixels from the bottom-left
            float sx = 1, sy = 1;
            int fbH = height;
            if (!_onTarget)
            {
                var rw = Raylib.GetRenderWidth();
                var rh = Raylib.GetRenderHeight();
                // The window's framebuffer can be larger than its logical size. At 1280x720 over
                // 2560x1440, the rectangle (10, 20, 100, 50) becomes x 20, y 1440 - 70 * 2 = 1300,
                // 200 wide and 100 high. A texture target is mapped one to one.
                sx = width > 0 ? (float)rw / width : 1;
                sy = height > 0 ? (float)rh / height : 1;
                fbH = rh;
            }
            var x = (int)MathF.Floor(r.x * sx);
            var y = (int)MathF.Floor(fbH - (r.y + r.height) * sy);
            Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.width * sx)), Math.Max(0, (int)MathF.Ceiling(r.height * sy)));
        }

        private static Rect Intersect(Rect a, Rect b)
        {
            var x0 = Math.Max(a.x, b.x);
            var y0 = Math.Max(a.y, b.y);
            var x1 = Math.Min(a.xMax, b.xMax);
            var y1 = Math.Min(a.yMax, b.yMax);
            // Rectangles that do not meet give size 0, not a negative one: 0..100 with 150..200
            // yields 100 - 150, held at 0, and nothing is drawn.
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
