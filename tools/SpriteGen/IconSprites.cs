using static Pucker.Tools.SpriteGen.KitSprites;

namespace Pucker.Tools.SpriteGen;

/// <summary>
/// The application icon: the boy and the girl, eyes closed, lips touching, a heart over them, on the game's sky.
/// Big simple shapes, so it still reads at the 32 px a task bar shows.
/// </summary>
static class IconSprites
{
    const int Size = 256;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        Program.Write(Path.Combine(dir, "pucker-256.png"), Size, Size, Supersample(Size, 5, Icon));
    }

    static float Hex(string s, int at) => Convert.ToInt32(s.Substring(at, 2), 16) / 255f;

    static Rgba Paint(Rgba c, string hex, bool inside, float alpha = 1) =>
        c.Over(Hex(hex, 1), Hex(hex, 3), Hex(hex, 5), In(inside), alpha);

    static bool Circle(float x, float y, float cx, float cy, float r) => Length(x - cx, y - cy) < r;

    static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) => Length((x - cx) / rx, (y - cy) / ry) < 1;

    static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>A closed eye: the lower half of a thin ring.</summary>
    static bool ClosedEye(float x, float y, float cx, float cy) =>
        y < cy && MathF.Abs(Length(x - cx, y - cy) - 0.065f) < 0.022f;

    static bool Heart(float x, float y, float cx, float cy, float size)
    {
        float qx = (x - cx) / size, qy = (y - cy) / size + 0.15f;
        float k = qx * qx + qy * qy - 1;
        return k * k * k - qx * qx * qy * qy * qy < 0;
    }

    static Rgba Icon(float x, float y)
    {
        var c = Rgba.Clear;
        // The sky, blue at the top and warm at the bottom, in a rounded square.
        float t = Math.Clamp((1 - y) / 2, 0, 1);
        c = c.Over(0.56f + 0.44f * t, 0.82f - 0.03f * t, 0.99f - 0.14f * t, In(RoundBox(x, y, 0, 0, 0.94f, 0.94f, 0.34f) < 0));

        const float headY = -0.16f, headR = 0.36f;
        // The girl's long hair falls behind her head and down her back.
        bool girlHair = Circle(x, y, 0.45f, headY + 0.05f, headR + 0.05f) || RoundBox(x, y, 0.66f, headY - 0.26f, 0.2f, 0.3f, 0.14f) < 0;
        c = Paint(c, "#B4532A", girlHair);
        // Outlines first, then the faces inside them, so the heads keep their shape where they meet.
        c = Paint(c, "#C98A6A", Circle(x, y, -0.42f, headY, headR + 0.025f) || Circle(x, y, 0.42f, headY, headR + 0.025f));
        c = Paint(c, "#F9D0B0", Circle(x, y, -0.42f, headY, headR) || Circle(x, y, 0.42f, headY, headR));
        // Hair over the back of each head, the fringe sloping down towards the nape.
        c = Paint(c, "#4A2C1C", Circle(x, y, -0.44f, headY + 0.03f, headR + 0.04f) && y > headY + 0.2f + 0.4f * (x + 0.42f));
        c = Paint(c, "#B4532A", Circle(x, y, 0.44f, headY + 0.03f, headR + 0.04f) && y > headY + 0.2f - 0.4f * (x - 0.42f));
        // The girl's bow.
        c = Paint(c, "#E8436E", Circle(x, y, 0.62f, headY + 0.36f, 0.085f) || Circle(x, y, 0.77f, headY + 0.27f, 0.085f));
        c = Paint(c, "#C22E57", Circle(x, y, 0.695f, headY + 0.315f, 0.045f));
        // Closed eyes and blushing cheeks, on the sides that face each other.
        c = Paint(c, "#3A2A22", ClosedEye(x, y, -0.27f, headY + 0.06f) || ClosedEye(x, y, 0.27f, headY + 0.06f));
        c = Paint(c, "#FF7F9A", Circle(x, y, -0.3f, headY - 0.12f, 0.065f) || Circle(x, y, 0.3f, headY - 0.12f, 0.065f), 0.7f);
        // The kiss: two pairs of lips pressed together between the faces.
        c = Paint(c, "#E23A5A", Ellipse(x, y, -0.07f, headY - 0.14f, 0.1f, 0.075f) || Ellipse(x, y, 0.07f, headY - 0.14f, 0.1f, 0.075f));
        c = Paint(c, "#A8233F", MathF.Abs(y - (headY - 0.14f)) < 0.012f && MathF.Abs(x) < 0.15f);
        // The heart over them, with a shine.
        c = Paint(c, "#FFFFFF", Heart(x, y, 0, 0.5f, 0.3f));
        c = Paint(c, "#FF4F7B", Heart(x, y, 0, 0.5f, 0.26f));
        c = Paint(c, "#FFFFFF", Ellipse(x, y, -0.12f, 0.6f, 0.05f, 0.035f), 0.8f);
        return c;
    }
}
