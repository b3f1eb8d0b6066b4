/*
 * Feeds TexelRects 200 random boxes from a fixed seed, then two hand-placed clusters. After each
 * random add it checks the kept boxes against the full list of added ones, so a merge may enlarge
 * a box but may not lose an earlier one.
 */
using Pucker.Engine.Rendering;

namespace Pucker.Engine.Tests.Rendering;

public class TexelRectsTests
{
    static bool Covers((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) r) =>
        a.x0 <= r.x0 && a.y0 <= r.y0 && a.x1 >= r.x1 && a.y1 >= r.y1;

    [Fact]
    public void EveryAddedBoxStaysCoveredByAtMostEightAndApartClustersStayApart()
    {
        var rects = new TexelRects();
        var added = new List<(int, int, int, int)>();
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            int x = rng.Next(0, 4000), y = rng.Next(0, 4000);
            var r = (x, y, x + rng.Next(1, 120), y + rng.Next(1, 120));
            rects.Add(r);
            added.Add(r);
            Assert.InRange(rects.Count, 1, 8);
            foreach (var a in added) Assert.Contains(Enumerable.Range(0, rects.Count), k => Covers(rects[k], a));
            // No two kept boxes overlap, so no texel is cleared twice.
            for (int p = 0; p < rects.Count; p++)
            {
                for (int q = p + 1; q < rects.Count; q++)
                {
                    var (a, b) = (rects[p], rects[q]);
                    // The comparisons include equality, so boxes that share just an edge or a
                    // corner also count as overlapping.
                    Assert.False(a.x0 <= b.x1 && b.x0 <= a.x1 && a.y0 <= b.y1 && b.y0 <= a.y1);
                }
            }
        }

        // Two characters' parts: two boxes, not one around both.
        rects.Clear();
        rects.Add((100, 100, 160, 300));
        rects.Add((120, 250, 180, 400));
        rects.Add((2000, 100, 2060, 300));
        rects.Add((2010, 280, 2070, 420));
        Assert.Equal(2, rects.Count);
        // Its x0 equals its x1, so this box has no area and must leave the count at two.
        rects.Add((0, 0, 0, 10));
        Assert.Equal(2, rects.Count);
    }
}
