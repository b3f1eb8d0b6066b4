namespace Pucker.Engine.Rendering;

/// <summary>
/// A few texel rectangles covering what was drawn into a map, overlapping ones merged: the casters of a scene stand
/// in clusters (a character's parts together), and a box per cluster covers far less than one box around them all.
/// </summary>
internal sealed class TexelRects
{
    const int Most = 8;
    readonly (int x0, int y0, int x1, int y1)[] rects = new (int, int, int, int)[Most];

    public int Count { get; private set; }

    public (int x0, int y0, int x1, int y1) this[int i] => rects[i];

    public void Clear() => Count = 0;

    public void CopyFrom(TexelRects other)
    {
        Array.Copy(other.rects, rects, other.Count);
        Count = other.Count;
    }

    public void Add((int x0, int y0, int x1, int y1) r)
    {
        if (r.x1 <= r.x0 || r.y1 <= r.y0) return;
        for (int i = 0; i < Count; i++)
        {
            if (!Overlap(rects[i], r)) continue;
            rects[i] = Union(rects[i], r);
            Settle(i);
            return;
        }
        if (Count < Most)
        {
            rects[Count++] = r;
            return;
        }
        // Full: grow the box that grows least.
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            long growth = Area(Union(rects[i], r)) - Area(rects[i]);
            if (growth < bestGrowth)
            {
                bestGrowth = growth;
                best = i;
            }
        }
        rects[best] = Union(rects[best], r);
        Settle(best);
    }

    // A grown box may now overlap others: fold them in until none does.
    void Settle(int i)
    {
        for (int j = 0; j < Count; j++)
        {
            if (j == i || !Overlap(rects[i], rects[j])) continue;
            rects[i] = Union(rects[i], rects[j]);
            rects[j] = rects[--Count];
            if (i == Count) i = j;
            j = -1;
        }
    }

    static bool Overlap((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x0 <= b.x1 && b.x0 <= a.x1 && a.y0 <= b.y1 && b.y0 <= a.y1;

    static (int, int, int, int) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));

    static long Area((int x0, int y0, int x1, int y1) a) => (long)(a.x1 - a.x0) * (a.y1 - a.y0);
}
