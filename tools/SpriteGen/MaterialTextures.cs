namespace Pucker.Tools.SpriteGen;

/// <summary>
/// Surface pictures for the prop materials: crate planks, stone blocks, bricks and a riveted metal panel. Each fills a
/// whole face of a box, so the pattern is drawn once across the square rather than tiled.
/// </summary>
static class MaterialTextures
{
    const int Size = 128;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        Program.Write(Path.Combine(dir, "Crate.png"), Size, Size, Crate);
        Program.Write(Path.Combine(dir, "Stone.png"), Size, Size, Stone);
        Program.Write(Path.Combine(dir, "Brick.png"), Size, Size, Brick);
        Program.Write(Path.Combine(dir, "Metal.png"), Size, Size, Metal);
    }

    // Cheap repeatable grain: the same picture on every run.
    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    static float Noise(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static (float, float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    // Four planks inside a darker frame with one diagonal brace; the grain runs along each plank.
    static (float, float, float, float) Crate(float x, float y)
    {
        (float, float, float) light = (0.86f, 0.64f, 0.40f), dark = (0.55f, 0.36f, 0.20f), seam = (0.30f, 0.19f, 0.10f);
        float frame = 0.11f;
        bool inFrame = x < frame || x > 1 - frame || y < frame || y > 1 - frame;
        bool onBrace = MathF.Abs(x - y) < 0.07f && !inFrame;
        float grain = Noise(x * 3, y * 40) * 0.5f + Noise(x * 8, y * 90) * 0.25f;
        if (inFrame || onBrace)
        {
            float edge = inFrame ? MathF.Min(MathF.Min(x, 1 - x), MathF.Min(y, 1 - y)) : 0.07f - MathF.Abs(x - y);
            float t = 0.35f + 0.35f * grain;
            if (edge < 0.012f) return Mix(seam, dark, 0.2f);
            return Mix(dark, light, t);
        }
        float plank = (y - frame) / (1 - 2 * frame) * 4;
        float within = plank - MathF.Floor(plank);
        if (within < 0.04f || within > 0.96f) return Mix(seam, dark, 0.3f);
        float tone = 0.55f + 0.3f * grain + 0.1f * (Hash((int)plank, 7) - 0.5f);
        return Mix(dark, light, tone);
    }

    // Three courses of large dressed stones with offset joints and soft mottling.
    static (float, float, float, float) Stone(float x, float y)
    {
        (float, float, float) a = (0.50f, 0.50f, 0.52f), b = (0.74f, 0.73f, 0.70f), mortar = (0.36f, 0.35f, 0.35f);
        float row = y * 3;
        int r = (int)row;
        float bx = x * 2 + (r % 2) * 0.5f;
        float fy = row - r, fx = bx - MathF.Floor(bx);
        float d = MathF.Min(MathF.Min(fy, 1 - fy) / 3, MathF.Min(fx, 1 - fx) / 2);
        if (d < 0.012f) return Mix(mortar, a, 0.2f);
        float stone = Hash((int)MathF.Floor(bx), r);
        float mottle = Noise(x * 12, y * 12) * 0.6f + Noise(x * 30, y * 30) * 0.4f;
        float bevel = Math.Clamp(d / 0.04f, 0, 1);
        return Mix(a, b, (0.35f + 0.35f * stone + 0.3f * mottle) * (0.75f + 0.25f * bevel));
    }

    // Eight courses of running-bond brick in warm reds with pale mortar.
    static (float, float, float, float) Brick(float x, float y)
    {
        (float, float, float) a = (0.55f, 0.22f, 0.16f), b = (0.80f, 0.40f, 0.28f), mortar = (0.80f, 0.76f, 0.70f);
        float row = y * 8;
        int r = (int)row;
        float bx = x * 4 + (r % 2) * 0.5f;
        float fy = row - r, fx = bx - MathF.Floor(bx);
        if (fy < 0.12f || fx < 0.05f) return Mix(mortar, a, 0.1f);
        float brick = Hash((int)MathF.Floor(bx), r);
        float grit = Noise(x * 40, y * 40);
        return Mix(a, b, 0.3f + 0.4f * brick + 0.3f * grit);
    }

    // Brushed steel: fine horizontal streaks, a raised rim and a rivet in each corner.
    static (float, float, float, float) Metal(float x, float y)
    {
        (float, float, float) a = (0.55f, 0.58f, 0.62f), b = (0.86f, 0.88f, 0.90f), dark = (0.30f, 0.32f, 0.35f);
        float brush = Noise(x * 4, y * 120) * 0.6f + Noise(x * 2, y * 300) * 0.4f;
        float edge = MathF.Min(MathF.Min(x, 1 - x), MathF.Min(y, 1 - y));
        foreach (var (cx, cy) in new[] { (0.12f, 0.12f), (0.88f, 0.12f), (0.12f, 0.88f), (0.88f, 0.88f) })
        {
            float dx = x - cx, dy = y - cy, rr = MathF.Sqrt(dx * dx + dy * dy);
            if (rr < 0.045f) return Mix(dark, b, 0.4f + 0.6f * Math.Clamp((cy - y + 0.045f) / 0.09f, 0, 1));
        }
        if (edge < 0.03f) return Mix(dark, a, 0.5f);
        if (edge < 0.06f) return Mix(a, b, 0.85f);
        return Mix(a, b, 0.45f + 0.35f * brush);
    }
}
