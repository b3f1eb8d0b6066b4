/*
 * Paints the images and texts of the active canvases into the Raylib window, lowest sorting order
 * first. For each graphic, its screen rectangle is turned into window pixels, then filled,
 * textured or written with glyphs. Text passes through a TextLayout kept on the Text itself, which
 * splits it into lines measured in window pixels. The layout gets its fonts from Fonts, which
 * finds font files and reloads a font when a text needs a glyph it lacks. A generation number
 * reports such a reload, so that layouts are rebuilt. Loaded fonts are shared by all texts and
 * stay loaded until Shutdown.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Pucker.Engine.Rendering;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Pucker.Engine.UI;

/// <summary>Draws the canvases into the window (window mode only), in window pixels at full window resolution.</summary>
internal static unsafe class UiPainter
{
    public static void Draw()
    {
        // Sorts the shared list of active canvases in place, so higher orders paint later and end
        // on top. Canvases of equal order keep their relative places.
        Canvas.SortByOrder();
        var canvases = Canvas.active;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].CollectGraphics();
            for (int i = 0; i < list.Count; i++)
            {
                // The try sits inside the loop, so a graphic that throws is logged and the rest
                // are still painted.
                try
                {
                    DrawGraphic(list[i]);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        // Raylib queues quads; this sends the queued ones to the GPU now, before whatever is drawn
        // next.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Screen rectangles count y up from the bottom, Raylib counts it down from the top. On a
    /// screen 1920 high, a rectangle at y 100 and height 50 has its top edge 1770 below the
    /// screen's top, before scale and offset.
    /// </summary>
    static Rectangle ToWindow(Rect r) => new(
        WindowFit.X + r.x * WindowFit.Scale,
        WindowFit.Y + (Screen.Height - r.y - r.height) * WindowFit.Scale,
        r.width * WindowFit.Scale,
        r.height * WindowFit.Scale);

    static void DrawGraphic(Graphic g)
    {
        var rect = g.GetScreenRect();
        if (rect.width <= 0 || rect.height <= 0) return;
        var w = ToWindow(rect);
        var col = SceneRenderer.ToR(g.DrawColor);
        // An invisible text skips its outline too, whose alpha is multiplied by this one.
        if (col.A == 0) return;
        switch (g)
        {
            case Image img:
                DrawImage(img, w, col);
                break;
            case Text t:
                // The outline goes first so that the glyphs cover the inner part of its copies.
                DrawOutline(t, w, col.A);
                DrawText(t, w, col, Vector2.Zero);
                break;
        }
    }

    static void DrawImage(Image img, Rectangle w, RColor col)
    {
        // Only filled images are cut, and the cut keeps the left part: 0.25 shows the left
        // quarter.
        float fill = img.type == ImageType.Filled ? MathEx.Clamp01(img.fillAmount) : 1f;
        if (img.sprite == null)
        {
            var r = new Rectangle(w.X, w.Y, w.Width * fill, w.Height);
            float px = img.cornerRadius * Layout.PixelScale(img.Transform) * WindowFit.Scale;
            if (px > 0.5f)
            {
                // Raylib takes roundness as a share of half the shorter side, not as a radius. A
                // radius of 16 on a 100 by 40 rectangle gives 32 / 40 = 0.8; larger radii stop at
                // 1, a full half circle.
                float roundness = Math.Min(1f, 2f * px / Math.Max(1f, Math.Min(r.Width, r.Height)));
                Raylib.DrawRectangleRounded(r, roundness, 12, col);
            }
            else
            {
                Raylib.DrawRectangleRec(r, col);
            }
            return;
        }
        var s = img.sprite;
        var tex = GpuResources.PrepareTexture(s.Texture);
        // Sprite y counts from the texture's bottom, the source rectangle's from its top: a 64
        // high sprite at y 0 of a 256 high texture starts at 192. Source and destination widths
        // are both cut by the fill, so the picture is uncovered rather than squeezed.
        var src = new Rectangle(s.X, s.Texture.Height - s.Y - s.Height, s.Width * fill, s.Height);
        var dst = new Rectangle(w.X, w.Y, w.Width * fill, w.Height);
        if (img.preserveAspect && s.Height > 0 && w.Height > 0)
        {
            float aspect = s.Width / (float)s.Height;
            // The side with room to spare shrinks and is centred. A square sprite in a 200 by 100
            // box becomes 100 wide and starts 50 in. The fill is applied after centring, so the
            // left edge stays put as it changes.
            if (w.Width / w.Height > aspect)
            {
                float nw = w.Height * aspect;
                dst = new Rectangle(w.X + (w.Width - nw) * 0.5f, w.Y, nw * fill, w.Height);
            }
            else
            {
                float nh = w.Width / aspect;
                dst = new Rectangle(w.X, w.Y + (w.Height - nh) * 0.5f, w.Width * fill, nh);
            }
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, col);
    }

    // Eight copies around the glyphs: even at the thickest rim a word's corners stay closed.
    static readonly Vector2[] outlineDirections =
    [
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    ];

    static void DrawOutline(Text t, Rectangle w, byte alpha)
    {
        if (t.outlineWidth <= 0) return;
        float px = t.outlineWidth * Layout.PixelScale(t.Transform) * WindowFit.Scale;
        if (px < 0.5f) return;
        // The rim takes the alpha the text is drawn with, so both fade together.
        var c = t.outlineColor * t.tint;
        c.a *= alpha / 255f;
        var col = SceneRenderer.ToR(c);
        if (col.A == 0) return;
        // Each direction is a full pass over the text. Size and width are the same in all passes,
        // so the layout is reused and only the glyph drawing repeats.
        foreach (var d in outlineDirections) DrawText(t, w, col, d * px);
    }

    static void DrawText(Text t, Rectangle w, RColor col, Vector2 shift)
    {
        if (t.Chars.IsEmpty) return;
        float px = t.fontSize * Layout.PixelScale(t.Transform) * WindowFit.Scale;
        if (px < 2f) return;
        // The layout is stored on the text, so it lasts across frames and is shared by the outline
        // and glyph passes.
        var layout = t.layout as TextLayout ?? new TextLayout();
        t.layout = layout;
        layout.Update(t, px, w.Width);
        float lineH = px * 1.2f * t.lineSpacing;
        float total = layout.lineCount * lineH;
        // Alignment values run row by row, three columns to a row: 5 gives row 1 and column 2,
        // centred vertically and flush right.
        int row = (int)t.alignment / 3, column = (int)t.alignment % 3;
        float y = row switch
        {
            0 => w.Y,
            1 => w.Y + (w.Height - total) * 0.5f,
            _ => w.Y + w.Height - total,
        };
        // Pinned because Raylib reads the codepoints through a raw pointer, and the garbage
        // collector must not move the array meanwhile.
        fixed (int* cps = layout.codepoints)
        {
            for (int i = 0; i < layout.lineCount; i++)
            {
                var (start, length, width) = layout.lines[i];
                float x = column switch
                {
                    0 => w.X,
                    1 => w.X + (w.Width - width) * 0.5f,
                    _ => w.X + w.Width - width,
                };
                // Centres the glyph height in its line: 40 pixels in a line of 48 start 4 down.
                // The position is rounded before the shift is added, so outline copies keep their
                // exact distance from the glyphs.
                float top = MathF.Round(y + (lineH - px) * 0.5f);
                // Runs of one font each: CJK glyphs come from the CJK font, the rest from the Latin one.
                int k = start, end = start + length;
                while (k < end)
                {
                    byte f = layout.fontOf[k];
                    int runStart = k;
                    while (k < end && layout.fontOf[k] == f) k++;
                    var font = f == 1 ? layout.cjk : layout.latin;
                    Raylib.DrawTextCodepoints(font, cps + runStart, k - runStart, new Vector2(MathF.Round(x) + shift.X, top + shift.Y), px, 0, col);
                    // Moves on by the advances the layout measured, so the next run starts where
                    // the line width assumed it would.
                    for (int q = runStart; q < k; q++) x += layout.advance[q];
                }
                y += lineH;
            }
        }
    }

    /// <summary>Lines of one text, rebuilt when its text, size or width changes.</summary>
    sealed class TextLayout
    {
        /// <summary>
        /// This and the next two arrays share one index per codepoint. They are reused and may be
        /// longer than the current text, so read them only through the ranges in lines.
        /// </summary>
        public int[] codepoints = [];
        public byte[] fontOf = [];
        public float[] advance = [];
        /// <summary>
        /// Start and length index the codepoint arrays; width is in window pixels. Only the first
        /// lineCount entries are valid.
        /// </summary>
        public (int start, int length, float width)[] lines = new (int, int, float)[4];
        public int lineCount;
        public RFont latin;
        public RFont cjk;
        object? forText;
        int forVersion;
        float forPx;
        float forWidth;
        FontStyle forStyle;
        string? forFont;
        /// <summary>
        /// Generations from Fonts start at 0, so -1 makes the first Update build the lines.
        /// </summary>
        int forGeneration = -1;

        public void Update(Text t, float px, float maxWidth)
        {
            var s = t.Chars;
            bool needCjk = Fonts.HasCjk(s);
            // Fonts are asked for even when the lines turn out unchanged: the call adds missing
            // glyphs and may replace the font, which shows in the generation.
            var l = Fonts.Get(t.font, t.fontStyle, false, s, px, out int g1);
            int g2 = 0;
            var c = needCjk ? Fonts.Get(t.font, t.fontStyle, true, s, px, out g2) : l;
            // Folds both generations into one number, so a reload of either font forces a rebuild:
            // 2 and 3 give 15841.
            int generation = needCjk ? g1 * 7919 + g2 : g1;
            // The text is compared by key identity and version, not by its characters, so a change
            // of content has to show in one of those.
            if (ReferenceEquals(forText, t.LayoutKey) && forVersion == t.CharsVersion && forPx == px && forWidth == maxWidth && forStyle == t.fontStyle && forFont == t.font
                && generation == forGeneration) return;
            latin = l;
            cjk = c;
            forGeneration = generation;
            forText = t.LayoutKey;
            forVersion = t.CharsVersion;
            forPx = px;
            forWidth = maxWidth;
            forStyle = t.fontStyle;
            forFont = t.font;
            int n = 0;
            if (codepoints.Length < s.Length)
            {
                codepoints = new int[s.Length];
                fontOf = new byte[s.Length];
                advance = new float[s.Length];
            }
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                // A surrogate pair becomes one codepoint, so n can end below the number of chars
                // but never above it, and arrays of that length suffice.
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                bool wide = needCjk && Fonts.IsCjk(cp);
                fontOf[n] = (byte)(wide ? 1 : 0);
                var font = wide ? cjk : latin;
                // Advances are in the loaded font's size and are scaled to the drawn one: 24 at
                // size 48 becomes 20 at 40 pixels.
                advance[n] = cp == '\n' ? 0 : Advance(font, cp) * (px / Math.Max(1, font.BaseSize));
                codepoints[n++] = cp;
            }
            lineCount = 0;
            int lineStart = 0;
            float lineWidth = 0;
            // Index of the last space on the current line, or -1 for none; widthAtBreak is the
            // line's width before that space.
            int lastBreak = -1;
            float widthAtBreak = 0;
            for (int i = 0; i < n; i++)
            {
                int cp = codepoints[i];
                if (cp == '\n')
                {
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i + 1;
                    lineWidth = 0;
                    lastBreak = -1;
                    continue;
                }
                float adv = advance[i];
                // The check against lineStart keeps at least one character on each wrapped line,
                // even when the width is too small for it.
                if (t.wrap && lineWidth + adv > maxWidth && i > lineStart)
                {
                    // Ends the line before its last space, drops that space and measures again
                    // what moves down. "ab cd" at 10 per character and a width of 40 overflows at
                    // d: "ab" is stored with width 20, and the next line begins with c at 10. A
                    // space at the very start does not count, as it would give an empty line.
                    if (lastBreak > lineStart)
                    {
                        AddLine(lineStart, lastBreak - lineStart, widthAtBreak);
                        lineStart = lastBreak + 1;
                        lineWidth = 0;
                        for (int k = lineStart; k < i; k++) lineWidth += advance[k];
                    }
                    else
                    {
                        AddLine(lineStart, i - lineStart, lineWidth);
                        lineStart = i;
                        lineWidth = 0;
                    }
                    lastBreak = -1;
                }
                // Break after spaces; text without spaces (CJK) breaks where it overflows.
                if (cp == ' ')
                {
                    lastBreak = i;
                    widthAtBreak = lineWidth;
                }
                lineWidth += adv;
            }
            // The rest is added even when empty, so a text ending in a newline has one more blank
            // line, which counts in the vertical alignment.
            AddLine(lineStart, n - lineStart, lineWidth);
        }

        void AddLine(int start, int length, float width)
        {
            if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
            lines[lineCount++] = (start, length, width);
        }

        /// <summary>
        /// A glyph without an advance of its own takes the width of its rectangle in the font
        /// texture.
        /// </summary>
        static float Advance(RFont font, int cp)
        {
            int gi = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[gi];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
        }
    }

    /// <summary>System fonts found through fontconfig, loaded per size band with the glyphs the texts need.</summary>
    static class Fonts
    {
        /// <summary>
        /// One font file loaded at one size, with the codepoints asked of it so far. It starts
        /// dirty, so the first request loads it.
        /// </summary>
        sealed class Entry
        {
            public string file = "";
            public int size;
            public RFont font;
            public bool loaded;
            public readonly HashSet<int> codepoints = new();
            public bool dirty = true;
            public int generation;
        }

        static readonly Dictionary<(string file, int size), Entry> cache = new();
        /// <summary>
        /// A null file is remembered as well, so a failed search is not run again for each text.
        /// </summary>
        static readonly Dictionary<(string family, FontStyle style, bool cjk), string?> chosen = new();
        static readonly Dictionary<string, string?> files = new();
        /// <summary>
        /// Must stay in ascending order: the first band not below the wanted size is taken, so 40
        /// loads at 48. Sizes above the last band use 128 and are enlarged.
        /// </summary>
        static readonly int[] bands = [16, 24, 32, 48, 64, 96, 128];
        static bool warnedCjk;

        /// <summary>The Latin font of a family and style, or (cjk) the system's CJK font; glyphs of the text are added.</summary>
        public static RFont Get(string family, FontStyle style, bool cjk, ReadOnlySpan<char> text, float px, out int generation)
        {
            if (!chosen.TryGetValue((family, style, cjk), out var file))
            {
                if (cjk)
                {
                    file = Find(":lang=ja");
                    if (file == null && !warnedCjk)
                    {
                        warnedCjk = true;
                        Log.Warning("no CJK font on this system; CJK text shows as boxes");
                    }
                }
                // Also reached when no CJK font was found, so those characters then use the
                // family's own font.
                file ??= Find(string.IsNullOrEmpty(family) ? (style == FontStyle.Bold ? "DejaVu Sans:bold" : "DejaVu Sans") : family + (style == FontStyle.Bold ? ":bold" : ""));
                chosen[(family, style, cjk)] = file;
            }
            int band = bands[^1];
            foreach (int b in bands)
            {
                if (b >= px)
                {
                    band = b;
                    break;
                }
            }
            if (file == null)
            {
                generation = 0;
                return Raylib.GetFontDefault();
            }
            if (!cache.TryGetValue((file, band), out var e))
            {
                e = new Entry { file = file, size = band };
                // Common Latin characters are loaded at once to spare reloads as texts change. A
                // CJK font starts empty and gets only the characters in use.
                if (!cjk)
                {
                    for (int c = 32; c < 127; c++) e.codepoints.Add(c);
                    for (int c = 0xA0; c < 0x180; c++) e.codepoints.Add(c);
                    foreach (int c in "…’‘“”–—•×÷€♥★") e.codepoints.Add(c);
                }
                cache[(file, band)] = e;
            }
            foreach (char ch in text)
            {
                // Each font takes only characters of its own kind; control characters and
                // surrogate halves are left out.
                if (ch < 32 || char.IsSurrogate(ch) || IsCjk(ch) != cjk) continue;
                if (e.codepoints.Add(ch)) e.dirty = true;
            }
            if (e.dirty)
            {
                // A font's texture is baked for a fixed set of glyphs, so a new one means loading
                // the whole set again. Copies of the old font are invalid from here on, and the
                // raised generation tells layouts so.
                if (e.loaded) Raylib.UnloadFont(e.font);
                var cps = new int[Math.Max(1, e.codepoints.Count)];
                e.codepoints.CopyTo(cps);
                e.font = Raylib.LoadFontEx(e.file, e.size, cps, cps.Length);
                // Trilinear filtering needs mipmaps, which keep glyphs smooth when drawn below
                // their band's size.
                Raylib.GenTextureMipmaps(ref e.font.Texture);
                Raylib.SetTextureFilter(e.font.Texture, TextureFilter.Trilinear);
                e.loaded = true;
                e.dirty = false;
                e.generation++;
            }
            generation = e.generation;
            return e.font;
        }

        public static bool IsCjk(int c) => c >= 0x2E80 && c < 0xA000 || c >= 0xAC00 && c < 0xD7B0 || c >= 0xF900 && c < 0xFB00 || c >= 0xFF00 && c < 0xFFF0;

        public static bool HasCjk(ReadOnlySpan<char> s)
        {
            foreach (char c in s)
            {
                if (IsCjk(c)) return true;
            }
            return false;
        }

        /// <summary>The font file fontconfig picks for a pattern, or a known DejaVu path, or none.</summary>
        static string? Find(string pattern)
        {
            if (files.TryGetValue(pattern, out var f)) return f;
            f = null;
            try
            {
                var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                using var p = Process.Start(psi);
                if (p != null)
                {
                    // Output is read before waiting for exit, since a child blocked on a full pipe
                    // would never end.
                    string output = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(3000);
                    if (output.Length > 0 && File.Exists(output)) f = output;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // Reached for instance when fc-match is not installed; the known paths are tried
                // next.
                f = null;
            }
            if (f == null)
            {
                foreach (var known in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
                {
                    // The known files are Latin fonts, so a language pattern must not fall back to
                    // them.
                    if (!pattern.StartsWith(":lang", StringComparison.Ordinal) && File.Exists(known))
                    {
                        f = known;
                        break;
                    }
                }
            }
            // fontconfig answers a CJK pattern with a Latin font when it has no CJK one.
            if (f != null && pattern.StartsWith(":lang", StringComparison.Ordinal) && f.Contains("DejaVu", StringComparison.OrdinalIgnoreCase)) f = null;
            files[pattern] = f;
            return f;
        }

        public static void UnloadAll()
        {
            foreach (var e in cache.Values)
            {
                if (e.loaded) Raylib.UnloadFont(e.font);
            }
            // The search results in chosen and files are kept, so a later Get loads fonts again
            // without running fc-match.
            cache.Clear();
        }
    }

    /// <summary>
    /// Call it while the Raylib window is still open, because unloading a font frees its GPU
    /// texture.
    /// </summary>
    public static void Shutdown() => Fonts.UnloadAll();
}
