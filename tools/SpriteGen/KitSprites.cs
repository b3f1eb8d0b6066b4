namespace Pucker.Tools.SpriteGen;

/// <summary>The service kit's UI pictures: the level-complete badge and its glow, the no-connection icon and the vibration icons.</summary>
static class KitSprites
{
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        Program.Write(Path.Combine(dir, "LevelCompleteBadge.png"), 512, 512, Supersample(512, 5, Badge));
        Program.Write(Path.Combine(dir, "LevelCompleteGlow.png"), 512, 512, Supersample(512, 3, Glow));
        Program.Write(Path.Combine(dir, "NoConnection.png"), 256, 256, Supersample(256, 5, NoConnection));
        Program.Write(Path.Combine(dir, "VibrationOn.png"), 128, 128, Supersample(128, 5, (x, y) => Vibration(x, y, true)));
        Program.Write(Path.Combine(dir, "VibrationOff.png"), 128, 128, Supersample(128, 5, (x, y) => Vibration(x, y, false)));
        Program.Write(Path.Combine(dir, "SwitchOn.png"), 192, 112, SupersampleWide(192, 112, 4, (x, y) => Switch(x, y, true)));
        Program.Write(Path.Combine(dir, "SwitchOff.png"), 192, 112, SupersampleWide(192, 112, 4, (x, y) => Switch(x, y, false)));
    }

    internal readonly record struct Rgba(float r, float g, float b, float a)
    {
        public static readonly Rgba Clear = new(0, 0, 0, 0);

        /// <summary>Paints colour c over this with coverage k.</summary>
        public Rgba Over(float cr, float cg, float cb, float k, float alpha = 1)
        {
            float sa = Math.Clamp(k, 0, 1) * alpha;
            float oa = sa + a * (1 - sa);
            if (oa <= 0) return Clear;
            return new Rgba((cr * sa + r * a * (1 - sa)) / oa, (cg * sa + g * a * (1 - sa)) / oa, (cb * sa + b * a * (1 - sa)) / oa, oa);
        }

        public Rgba Cut(float k) => this with { a = a * (1 - Math.Clamp(k, 0, 1)) };
    }

    // Averages n × n samples inside each pixel (premultiplied), so hard-edged shapes come out smooth.
    internal static Func<float, float, (float r, float g, float b, float a)> Supersample(int size, int n, Func<float, float, Rgba> shade) => (x, y) =>
    {
        float step = 1f / size, r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // Centred coordinates: x right, y up, both in [-1, 1].
                float sx = x - step * 0.5f + step * (i + 0.5f) / n, sy = y - step * 0.5f + step * (j + 0.5f) / n;
                var c = shade(sx * 2 - 1, 1 - sy * 2);
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }
        }
        if (a <= 0) return (0, 0, 0, 0);
        return (r / a, g / a, b / a, a / (n * n));
    };

    // The same for a picture that is wider than tall: x in [-w/h, w/h], y in [-1, 1].
    static Func<float, float, (float r, float g, float b, float a)> SupersampleWide(int w, int h, int n, Func<float, float, Rgba> shade)
    {
        float aspect = w / (float)h;
        return (x, y) =>
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    float sx = x + ((i + 0.5f) / n - 0.5f) / w, sy = y + ((j + 0.5f) / n - 0.5f) / h;
                    var c = shade((sx * 2 - 1) * aspect, 1 - sy * 2);
                    r += c.r * c.a;
                    g += c.g * c.a;
                    b += c.b * c.a;
                    a += c.a;
                }
            }
            if (a <= 0) return (0, 0, 0, 0);
            return (r / a, g / a, b / a, a / (n * n));
        };
    }

    internal static float In(bool inside) => inside ? 1 : 0;

    internal static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Distance from p to the segment a–b.</summary>
    internal static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Length(px - ax - dx * t, py - ay - dy * t);
    }

    internal static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A gold rosette around a mint disc with a white tick.</summary>
    static Rgba Badge(float x, float y)
    {
        float r = Length(x, y), ang = MathF.Atan2(y, x);
        var c = Rgba.Clear;
        // Soft shadow under the rosette.
        float sr = Length(x, y + 0.05f);
        c = c.Over(0.55f, 0.32f, 0.1f, 1, 0.22f * (1 - Smooth(0.80f, 0.97f, sr)));
        float scallop = 0.87f + 0.045f * MathF.Cos(16 * ang);
        float t = (y + 1) * 0.5f;
        c = c.Over(0.96f + 0.04f * t, 0.64f + 0.2f * t, 0.16f + 0.24f * t, In(r < scallop));
        c = c.Over(1f, 0.97f, 0.88f, In(r < 0.72f));
        c = c.Over(0.17f + 0.2f * t, 0.70f + 0.14f * t, 0.50f + 0.12f * t, In(r < 0.645f));
        // A gloss on the upper half of the disc.
        float gloss = In(Length(x + 0.05f, y - 0.33f) < 0.5f && r < 0.6f);
        c = c.Over(1, 1, 1, gloss, 0.14f);
        // The tick, with a darker shadow a little below it.
        float tick(float ox, float oy) => Math.Min(Segment(x - ox, y - oy, -0.30f, 0.02f, -0.08f, -0.21f), Segment(x - ox, y - oy, -0.08f, -0.21f, 0.33f, 0.24f));
        c = c.Over(0.08f, 0.45f, 0.32f, In(tick(0, -0.035f) < 0.085f), 0.45f);
        c = c.Over(1, 1, 1, In(tick(0, 0) < 0.085f));
        return c;
    }

    /// <summary>Warm rays fading outwards, for the glow that grows behind the badge.</summary>
    static Rgba Glow(float x, float y)
    {
        float r = Length(x, y), ang = MathF.Atan2(y, x);
        if (r >= 1) return Rgba.Clear;
        float rays = Smooth(0.15f, 0.45f, MathF.Cos(12 * ang)) * MathF.Pow(1 - r, 1.4f) * 0.75f;
        float halo = MathF.Exp(-r * r * 6) * 0.85f;
        float a = Math.Clamp(rays + halo - rays * halo, 0, 1);
        return new Rgba(1f, 0.93f, 0.70f, a);
    }

    /// <summary>A disc with a slashed Wi-Fi sign cut out of it; the window tints the disc.</summary>
    static Rgba NoConnection(float x, float y)
    {
        float r = Length(x, y);
        var c = Rgba.Clear.Over(1, 1, 1, In(r < 0.96f));
        float cx = x, cy = y + 0.40f;
        float d = Length(cx, cy), ang = MathF.Atan2(cx, cy);
        bool fan = MathF.Abs(ang) < MathF.PI / 4.2f;
        bool glyph = d < 0.11f
            || fan && MathF.Abs(d - 0.36f) < 0.065f
            || fan && MathF.Abs(d - 0.62f) < 0.065f;
        float slash = Segment(x, y, -0.50f, 0.52f, 0.50f, -0.48f);
        // The slash stands off the arcs by a thin gap of disc.
        if (slash < 0.14f) glyph = false;
        if (slash < 0.07f) glyph = true;
        return c.Cut(In(glyph));
    }

    /// <summary>A phone with buzz marks beside it, or crossed out.</summary>
    static Rgba Vibration(float x, float y, bool on)
    {
        float hx = 0.26f, hy = 0.46f, rad = 0.12f;
        float qx = MathF.Abs(x) - (hx - rad), qy = MathF.Abs(y) - (hy - rad);
        float box = Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - rad;
        bool glyph = box < 0 && box > -0.085f || Segment(x, y, -0.07f, -0.33f, 0.07f, -0.33f) < 0.035f;
        if (on)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                float wx = x * s;
                glyph |= Segment(wx, y, 0.44f, 0.24f, 0.44f, -0.24f) < 0.045f;
                glyph |= Segment(wx, y, 0.62f, 0.14f, 0.62f, -0.14f) < 0.045f;
            }
        }
        else
        {
            float slash = Segment(x, y, -0.55f, 0.55f, 0.55f, -0.55f);
            if (slash < 0.13f) glyph = false;
            if (slash < 0.06f) glyph = true;
        }
        return Rgba.Clear.Over(1, 1, 1, In(glyph));
    }

    /// <summary>A pill switch: lavender and knob on the left when off, violet and knob on the right when on.</summary>
    static Rgba Switch(float x, float y, bool on)
    {
        const float end = 0.82f, knobR = 0.62f;
        float track = Segment(x, y, -end, 0, end, 0);
        var c = Rgba.Clear;
        c = on ? c.Over(0.42f, 0.36f, 0.91f, In(track < 0.86f)) : c.Over(0.84f, 0.82f, 0.90f, In(track < 0.86f));
        float kx = on ? end : -end;
        c = c.Over(0.2f, 0.15f, 0.35f, In(Length(x - kx, y + 0.07f) < knobR + 0.02f), 0.18f);
        c = c.Over(1, 1, 1, In(Length(x - kx, y) < knobR));
        return c;
    }
}
