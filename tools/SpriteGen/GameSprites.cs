using static Pucker.Tools.SpriteGen.KitSprites;

namespace Pucker.Tools.SpriteGen;

/// <summary>
/// The game's UI pictures: the three control-mode icons, the kiss counter's heart, retry, previous and next, a
/// round button face, a padlock for levels not yet reached, and the hint hand (pointing up and down) with its tap ring. Icons are white on transparent so
/// a button's colours tint them; the heart and the hint hand bring their own.
/// </summary>
static class GameSprites
{
    const int Size = 256;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        Write(dir, "ModeDrag", Hand);
        Write(dir, "ModeThrow", Ball);
        Write(dir, "ModeDraw", Pencil);
        Write(dir, "Heart", Heart);
        Write(dir, "Retry", Retry);
        Write(dir, "Prev", (x, y) => Chevron(-x, y));
        Write(dir, "Next", Chevron);
        Write(dir, "ButtonRound", ButtonRound);
        Write(dir, "HintHand", (x, y) => HintHand(x, y, false));
        Write(dir, "HintHandDown", (x, y) => HintHand(x, y, true));
        Write(dir, "HintRing", HintRing);
        Write(dir, "Lock", Lock);
    }

    static void Write(string dir, string name, Func<float, float, Rgba> shade) =>
        Program.Write(Path.Combine(dir, name + ".png"), Size, Size, Supersample(Size, 5, shade));

    /// <summary>Signed distance to a box of half-size (hx, hy) with corners rounded by r.</summary>
    static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>Which side of the line a→b the point lies on, scaled to a distance (positive on the left).</summary>
    static float Side(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        return (dx * (y - ay) - dy * (x - ax)) / MathF.Sqrt(dx * dx + dy * dy);
    }

    static bool InTriangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float s0 = Side(x, y, ax, ay, bx, by), s1 = Side(x, y, bx, by, cx, cy), s2 = Side(x, y, cx, cy, ax, ay);
        return s0 >= 0 && s1 >= 0 && s2 >= 0 || s0 <= 0 && s1 <= 0 && s2 <= 0;
    }

    /// <summary>A pointing hand: the index finger up, the other fingers curled, a cuff at the wrist.</summary>
    static Rgba Hand(float x, float y)
    {
        float palm = RoundBox(x, y, 0.1f, -0.2f, 0.36f, 0.3f, 0.16f);
        float index = Segment(x, y, -0.13f, -0.1f, -0.13f, 0.7f) - 0.125f;
        float middle = Segment(x, y, 0.1f, -0.06f, 0.1f, 0.14f) - 0.115f;
        float ring = Segment(x, y, 0.29f, -0.08f, 0.29f, 0.09f) - 0.105f;
        float pinky = Segment(x, y, 0.44f, -0.12f, 0.44f, 0.01f) - 0.085f;
        float thumb = Segment(x, y, -0.2f, -0.34f, -0.5f, -0.08f) - 0.115f;
        float hand = Math.Min(Math.Min(Math.Min(palm, index), Math.Min(middle, ring)), Math.Min(pinky, thumb));
        // Grooves between the curled fingers and along the thumb keep the hand readable in one colour.
        bool groove = Segment(x, y, -0.005f, 0.0f, -0.005f, 0.3f) < 0.024f
            || Segment(x, y, 0.2f, -0.02f, 0.2f, 0.22f) < 0.024f
            || Segment(x, y, 0.37f, -0.06f, 0.37f, 0.16f) < 0.024f
            || Segment(x, y, -0.12f, -0.24f, -0.32f, -0.04f) < 0.024f;
        float cuff = RoundBox(x, y, 0.1f, -0.74f, 0.32f, 0.11f, 0.05f);
        bool ink = hand < 0 && !groove || cuff < 0;
        return Rgba.Clear.Over(1, 1, 1, In(ink));
    }

    /// <summary>The pointing hand's outline as a signed distance (negative inside): palm, four fingers and thumb.</summary>
    static float HandField(float x, float y)
    {
        float palm = RoundBox(x, y, 0.1f, -0.2f, 0.36f, 0.3f, 0.16f);
        float index = Segment(x, y, -0.13f, -0.1f, -0.13f, 0.7f) - 0.125f;
        float middle = Segment(x, y, 0.1f, -0.06f, 0.1f, 0.14f) - 0.115f;
        float ring = Segment(x, y, 0.29f, -0.08f, 0.29f, 0.09f) - 0.105f;
        float pinky = Segment(x, y, 0.44f, -0.12f, 0.44f, 0.01f) - 0.085f;
        float thumb = Segment(x, y, -0.2f, -0.34f, -0.5f, -0.08f) - 0.115f;
        return Math.Min(Math.Min(Math.Min(palm, index), Math.Min(middle, ring)), Math.Min(pinky, thumb));
    }

    /// <summary>
    /// The hint hand: a white glove with a dark outline, a pink cuff and a soft shadow, so it reads on sky, grass and
    /// night alike. Pointing up, the pad of the index finger is at (0.444, 0.17) of the picture from its top left;
    /// pointing down it is mirrored top to bottom.
    /// </summary>
    static Rgba HintHand(float x, float y, bool down)
    {
        const float scale = 0.86f, outline = 0.045f;
        float Shape(float px, float py, out float cuff)
        {
            if (down) py = -py;
            px /= scale;
            py /= scale;
            cuff = RoundBox(px, py, 0.1f, -0.62f, 0.3f, 0.1f, 0.05f) * scale;
            return HandField(px, py) * scale;
        }
        var c = Rgba.Clear;
        float shadowHand = Shape(x - 0.04f, y + 0.05f, out float shadowCuff);
        c = c.Over(0.1f, 0.05f, 0.15f, 1 - Smooth(-0.02f, 0.06f, Math.Min(shadowHand, shadowCuff) - outline), 0.3f);
        float hand = Shape(x, y, out float cuffField);
        float all = Math.Min(hand, cuffField);
        c = c.Over(0.17f, 0.13f, 0.25f, In(all < outline));
        if (cuffField < 0) c = c.Over(1f, 0.36f, 0.54f, 1);
        if (hand < 0)
        {
            // A little shade towards the edge gives the glove some roundness.
            float shade = 0.86f + 0.14f * Smooth(-0.02f, -0.12f, hand);
            c = c.Over(shade, shade, shade * 1.02f, 1);
            float gx = x / scale, gy = (down ? -y : y) / scale;
            bool groove = Segment(gx, gy, -0.005f, 0.0f, -0.005f, 0.3f) < 0.022f
                || Segment(gx, gy, 0.2f, -0.02f, 0.2f, 0.22f) < 0.022f
                || Segment(gx, gy, 0.37f, -0.06f, 0.37f, 0.16f) < 0.022f
                || Segment(gx, gy, -0.12f, -0.24f, -0.32f, -0.04f) < 0.022f;
            if (groove) c = c.Over(0.17f, 0.13f, 0.25f, 1);
        }
        return c;
    }

    /// <summary>A white ring with a thin dark rim, the ripple of a hinted tap.</summary>
    static Rgba HintRing(float x, float y)
    {
        float d = MathF.Abs(Length(x, y) - 0.78f);
        var c = Rgba.Clear.Over(0.17f, 0.13f, 0.25f, In(d < 0.16f), 0.45f);
        return c.Over(1, 1, 1, In(d < 0.11f));
    }

    /// <summary>An iron ball with a gloss arc, flying right with three speed streaks behind it.</summary>
    static Rgba Ball(float x, float y)
    {
        const float bx = 0.2f, by = -0.06f, r = 0.6f;
        float d = Length(x - bx, y - by);
        bool ball = d < r;
        float a = MathF.Atan2(y - by, x - bx) * 180 / MathF.PI;
        bool gloss = MathF.Abs(d - 0.4f) < 0.055f && a > 105 && a < 165;
        bool streaks = Segment(x, y, -0.92f, 0.3f, -0.56f, 0.3f) < 0.055f
            || Segment(x, y, -0.96f, -0.06f, -0.52f, -0.06f) < 0.055f
            || Segment(x, y, -0.92f, -0.42f, -0.56f, -0.42f) < 0.055f;
        return Rgba.Clear.Over(1, 1, 1, In(ball && !gloss || streaks));
    }

    /// <summary>A pencil leaning to the right: point at the bottom left, eraser at the top right.</summary>
    static Rgba Pencil(float x, float y)
    {
        // u runs along the pencil from its point to its eraser, v across it.
        const float c = 0.70710677f;
        float u = (x + y) * c, v = (y - x) * c;
        const float w = 0.2f;
        bool body = u > -0.42f && u < 0.58f && MathF.Abs(v) < w;
        bool point = InTriangle(u, v, -0.42f, -w, -0.42f, w, -0.9f, 0) && u < -0.46f;
        bool lead = u < -0.74f;
        bool eraser = RoundBox(u, v, 0.77f, 0, 0.11f, w, 0.07f) < 0 && u > 0.66f;
        bool stripe = body && MathF.Abs(v) < 0.035f && u > -0.36f && u < 0.52f;
        bool ink = body && !stripe || point && !(u > -0.74f && u < -0.7f) || lead && point || eraser;
        return Rgba.Clear.Over(1, 1, 1, In(ink));
    }

    /// <summary>A glossy red-pink heart with a darker rim.</summary>
    static Rgba Heart(float x, float y)
    {
        static float Field(float x, float y, float s)
        {
            float qx = x / s * 1.18f, qy = y / s * 1.18f + 0.22f;
            float k = qx * qx + qy * qy - 1;
            return k * k * k - qx * qx * qy * qy * qy;
        }
        var c = Rgba.Clear;
        // A soft shadow a little below.
        c = c.Over(0.45f, 0.05f, 0.15f, In(Field(x, y + 0.05f, 0.98f) < 0), 0.25f);
        if (Field(x, y, 1f) >= 0) return c;
        c = c.Over(0.76f, 0.07f, 0.24f, 1);
        if (Field(x, y, 0.9f) < 0)
        {
            float t = Math.Clamp((y + 0.8f) / 1.6f, 0, 1);
            c = c.Over(0.9f + 0.1f * t, 0.16f + 0.3f * t, 0.31f + 0.2f * t, 1);
        }
        float gloss = Length((x + 0.38f) / 0.17f, (y - 0.34f) / 0.1f);
        c = c.Over(1, 1, 1, In(gloss < 1), 0.8f);
        return c;
    }

    /// <summary>A clockwise circular arrow.</summary>
    static Rgba Retry(float x, float y)
    {
        const float r = 0.54f, half = 0.075f;
        float d = Length(x, y);
        float a = MathF.Atan2(y, x) * 180 / MathF.PI;
        bool arc = MathF.Abs(d - r) < half && !(a > 28 && a < 100);
        // The head sits at the arc's top end and points along it, clockwise.
        float ab = 100 * MathF.PI / 180;
        float nx = MathF.Cos(ab), ny = MathF.Sin(ab), tx = MathF.Sin(ab), ty = -MathF.Cos(ab);
        float bxc = nx * r, byc = ny * r;
        bool head = InTriangle(x, y, bxc + nx * 0.22f, byc + ny * 0.22f, bxc - nx * 0.22f, byc - ny * 0.22f, bxc + tx * 0.32f, byc + ty * 0.32f);
        bool cap = Length(x - MathF.Cos(28 * MathF.PI / 180) * r, y - MathF.Sin(28 * MathF.PI / 180) * r) < half;
        return Rgba.Clear.Over(1, 1, 1, In(arc || head || cap));
    }

    /// <summary>A bold chevron pointing right.</summary>
    static Rgba Chevron(float x, float y)
    {
        float d = Math.Min(Segment(x, y, -0.2f, 0.52f, 0.26f, 0), Segment(x, y, 0.26f, 0, -0.2f, -0.52f));
        return Rgba.Clear.Over(1, 1, 1, In(d < 0.13f));
    }

    /// <summary>A white disc on a soft shadow, for buttons that tint it.</summary>
    static Rgba ButtonRound(float x, float y)
    {
        float shadow = Length(x, y + 0.05f);
        var c = Rgba.Clear.Over(0, 0, 0, 1, 0.22f * (1 - Smooth(0.86f, 0.98f, shadow)));
        c = c.Over(1, 1, 1, In(Length(x, y) < 0.9f));
        return c;
    }

    /// <summary>A padlock: a rounded body with a keyhole under a shackle.</summary>
    static Rgba Lock(float x, float y)
    {
        float body = RoundBox(x, y, 0, -0.26f, 0.52f, 0.4f, 0.12f);
        float arc = MathF.Abs(Length(x, y - 0.22f) - 0.3f) - 0.085f;
        float shackle = y > 0.22f ? arc : Math.Min(Segment(x, y, -0.3f, 0.22f, -0.3f, 0), Segment(x, y, 0.3f, 0.22f, 0.3f, 0)) - 0.085f;
        bool keyhole = Length(x, y + 0.18f) < 0.1f || Segment(x, y, 0, -0.18f, 0, -0.42f) < 0.045f;
        return Rgba.Clear.Over(1, 1, 1, In(body < 0 && !keyhole || shackle < 0));
    }
}
