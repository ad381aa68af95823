using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// Groups a frame's changed areas into fewer, larger ones for the copy to the window. Every copy is a round trip
/// to the window system with a cost of its own, while a few thousand more pixels cost little; the back buffer
/// holds the whole picture, so copying unchanged pixels along shows exactly the same.
/// </summary>
public static class CopyAreas
{
    /// <summary>Pixels two areas' bounding box may hold beyond theirs and still be copied as one.</summary>
    public const long Slack = 128 * 128;

    /// <summary>Fills <paramref name="into"/> with boxes covering every one of <paramref name="areas"/>.</summary>
    public static void Merge(IReadOnlyList<PixelRect> areas, List<PixelRect> into)
    {
        into.Clear();
        foreach (var r in areas)
            if (r.width > 0 && r.height > 0) into.Add(r);
        // Joins the pair that wastes least, again and again, while the waste stays small. A handful of areas a
        // frame, so the plain search is cheap.
        while (into.Count > 1)
        {
            int bestI = -1, bestJ = -1;
            var best = long.MaxValue;
            for (var i = 0; i < into.Count; i++)
                for (var j = i + 1; j < into.Count; j++)
                {
                    var waste = into[i].Union(into[j]).Area - into[i].Area - into[j].Area;
                    if (waste < best) { best = waste; bestI = i; bestJ = j; }
                }
            if (best > Slack) break;
            into[bestI] = into[bestI].Union(into[bestJ]);
            into.RemoveAt(bestJ);
        }
    }
}
