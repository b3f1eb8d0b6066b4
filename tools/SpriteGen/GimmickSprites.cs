namespace Pucker.Tools.SpriteGen;

/// <summary>Flip-book frames for the look-driver showroom: a coin turning about its upright axis and a timer pie filling up.</summary>
static class GimmickSprites
{
    const int Size = 128;
    public const int Frames = 8;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < Frames; i++)
        {
            int f = i;
            Program.Write(Path.Combine(dir, "Coin" + f + ".png"), Size, Size, (x, y) => Coin(x, y, f));
            Program.Write(Path.Combine(dir, "Pie" + f + ".png"), Size, Size, (x, y) => Pie(x, y, f));
        }
    }

    // The face narrows with the cosine of the turn; a thin coin shows its darker rim.
    static (float r, float g, float b, float a) Coin(float x, float y, int frame)
    {
        float turn = MathF.PI * frame / Frames;
        float w = MathF.Max(0.12f, MathF.Abs(MathF.Cos(turn)));
        float px = (x * 2 - 1) / (0.9f * w), py = (y * 2 - 1) / 0.9f;
        float d = MathF.Sqrt(px * px + py * py);
        float cover = Math.Clamp((1 - d) / 0.04f + 0.5f, 0, 1);
        float rim = d > 0.78f || w < 0.3f ? 0.72f : 1f;
        float shine = 1 + 0.18f * Math.Clamp(0.5f - (x + y) * 0.5f, 0, 1) * MathF.Sign(MathF.Cos(turn));
        return (0.98f * rim * shine, 0.76f * rim * shine, 0.22f * rim, cover);
    }

    // Frame i fills (i + 1) eighths of the dial clockwise from twelve; the full dial turns green.
    static (float r, float g, float b, float a) Pie(float x, float y, int frame)
    {
        float px = x * 2 - 1, py = 1 - y * 2;
        float d = MathF.Sqrt(px * px + py * py);
        float cover = Math.Clamp((0.92f - d) / 0.04f + 0.5f, 0, 1);
        float ang = MathF.Atan2(px, py);
        if (ang < 0) ang += MathF.PI * 2;
        bool filled = ang <= MathF.PI * 2 * (frame + 1) / Frames + 1e-4f;
        bool ring = d > 0.82f;
        if (ring) return (0.29f, 0.27f, 0.38f, cover);
        if (!filled) return (0.96f, 0.95f, 0.98f, cover);
        return frame == Frames - 1 ? (0.36f, 0.78f, 0.5f, cover) : (0.95f, 0.45f, 0.55f, cover);
    }
}
