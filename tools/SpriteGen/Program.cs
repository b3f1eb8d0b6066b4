/*
 * Draws pictures from per-pixel colour functions and encodes them as PNG files without an imaging
 * library. Main draws two sprites itself, then hands one output folder to each sprite class in
 * turn. Write is the shared exit: it samples a shading function over the pixel grid, compresses
 * the rows and wraps them in chunks. Chunk frames each block with the help of BigEndian and Crc.
 * The methods here keep no state between calls.
 */
using System.IO.Compression;
using System.Text;

// Draws the engine's demo sprites, the kit's UI sprites, the game's UI sprites and the prop materials' textures procedurally
// and the application icon, and writes them as PNG files under content/Sprites/Demo, content/Orvane/Sprites, content/Sprites/Game,
// content/Materials/Textures and content/Icons.
// Run from the repository root: dotnet run --project tools/SpriteGen
namespace Pucker.Tools.SpriteGen;

public static class Program
{
    /// <summary>
    /// Folders are matched by position, so overriding the icon folder at index 5 means passing the
    /// five before it too.
    /// </summary>
    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "Sprites", "Demo");
        Directory.CreateDirectory(outDir);
        Write(Path.Combine(outDir, "Star.png"), 256, 256, Star);
        Write(Path.Combine(outDir, "Heart.png"), 128, 128, Heart);
        Console.WriteLine("wrote sprites to " + outDir);
        string kitDir = args.Length > 1 ? args[1] : Path.Combine("content", "Orvane", "Sprites");
        KitSprites.WriteAll(kitDir);
        Console.WriteLine("wrote kit sprites to " + kitDir);
        string gameDir = args.Length > 2 ? args[2] : Path.Combine("content", "Sprites", "Game");
        GameSprites.WriteAll(gameDir);
        Console.WriteLine("wrote game sprites to " + gameDir);
        string gimmickDir = args.Length > 3 ? args[3] : Path.Combine("content", "Sprites", "Gimmicks");
        GimmickSprites.WriteAll(gimmickDir);
        Console.WriteLine("wrote gimmick sprites to " + gimmickDir);
        string textureDir = args.Length > 4 ? args[4] : Path.Combine("content", "Materials", "Textures");
        MaterialTextures.WriteAll(textureDir);
        Console.WriteLine("wrote material textures to " + textureDir);
        string iconDir = args.Length > 5 ? args[5] : Path.Combine("content", "Icons");
        IconSprites.WriteAll(iconDir);
        Console.WriteLine("wrote the application icon to " + iconDir);
        return 0;
    }

    // A five-pointed star with straight edges and a soft rim: the point is folded into one half-spike and
    // tested against the edge from the tip to the valley.
    static (float r, float g, float b, float a) Star(float x, float y)
    {
        float px = x * 2 - 1, py = 1 - y * 2;
        float k = MathF.PI * 2 / 5;
        float ang = MathF.Atan2(px, py);
        // C#'s % keeps the sign of the left side, hence the second wrap. With k at 72 degrees, -30
        // becomes 42, and the mirror below folds that to 30.
        float a = ((ang % k) + k) % k;
        if (a > k / 2) a = k - a;
        float rad = MathF.Sqrt(px * px + py * py);
        float qx = rad * MathF.Cos(a), qy = rad * MathF.Sin(a);
        float outer = 0.95f, inner = 0.42f;
        float ax = outer, ay = 0, bx = inner * MathF.Cos(k / 2), by = inner * MathF.Sin(k / 2);
        float ex = bx - ax, ey = by - ay;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        float side = (ex * (qy - ay) - ey * (qx - ax)) / len;
        // The sign of the same cross product at the centre tells which side is inside, so d is
        // positive within the star.
        float origin = ex * (-ay) - ey * (-ax);
        float d = origin > 0 ? side : -side;
        // Coverage climbs from 0 to 1 as d goes from -0.0075 to 0.0075, about two pixels at 256.
        float cover = Math.Clamp(d / 0.015f + 0.5f, 0, 1);
        float shade = 0.85f + 0.15f * Math.Clamp(1 - rad, 0, 1);
        float rim = Math.Clamp(d / 0.06f, 0, 1);
        return ((0.95f + 0.05f * rim) * shade, (0.62f + 0.2f * rim) * shade, (0.2f + 0.15f * rim) * shade, cover);
    }

    static (float r, float g, float b, float a) Heart(float x, float y)
    {
        float qx = (x * 2 - 1) * 1.3f, qy = (1 - y * 2) * 1.3f + 0.2f;
        float k = qx * qx + qy * qy - 1;
        // Negative inside the curve. It is not a true distance, so the soft edge varies in width
        // with the slope of f.
        float f = k * k * k - qx * qx * qy * qy * qy;
        float cover = Math.Clamp(-f / 0.05f + 0.5f, 0, 1);
        return (0.96f, 0.42f, 0.55f, cover);
    }

    /// <summary>
    /// The folder must already exist, and an existing file is overwritten. The shader gets pixel
    /// centres in 0 to 1 with y growing downwards, and returns alpha that is not premultiplied into
    /// the colour.
    /// </summary>
    internal static void Write(string path, int w, int h, Func<float, float, (float r, float g, float b, float a)> shade)
    {
        var raw = new byte[(w * 4 + 1) * h];
        int o = 0;
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered, which is the extra 1 in
            // the buffer size.
            raw[o++] = 0;
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = shade((x + 0.5f) / w, (y + 0.5f) / h);
                raw[o++] = ToByte(r);
                raw[o++] = ToByte(g);
                raw[o++] = ToByte(b);
                raw[o++] = ToByte(a);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        // Eight bits per channel, colour type 6 (RGBA). The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes the end of the zlib data, so this must finish before
            // ToArray. The true keeps z open for that read.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        File.WriteAllBytes(path, png.ToArray());
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, and a highlight of 1.1 gives 255 instead of wrapping
    /// round.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>
    /// PNG stores integers high byte first, so 256 becomes 0, 0, 1, 0.
    /// </summary>
    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc(t, data);
        var c = new byte[4];
        BigEndian(c, 0, crc);
        s.Write(c);
    }

    /// <summary>
    /// Bitwise CRC-32 over both arrays as one run. For "IEND" with no data it gives 0xAE426082.
    /// </summary>
    static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var arr in new[] { a, b })
        {
            foreach (byte x in arr)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }
}
