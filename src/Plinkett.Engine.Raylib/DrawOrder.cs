namespace Plinkett.Engine.Raylib;

/// <summary>
/// Items nearest the camera first (by their centres), and groups by their nearest item: surfaces hidden behind ones
/// already drawn fail the depth test before they are shaded, which is most of a software
/// rasteriser's work. Insertion sorts: no allocation, and the order barely changes between frames.
/// </summary>
internal static class DrawOrder
{
    /// <summary>Sorts <see cref="RenderItems.Order"/> by each item's depth and the groups by their nearest visible item.</summary>
    public static void NearFirst(RenderItems frame)
    {
        var items = frame.Items;
        var order = frame.Order;
        for (var i = 1; i < frame.Count; i++)
        {
            var k = order[i];
            var d = items[k].depth;
            var j = i - 1;
            while (j >= 0 && items[order[j]].depth > d)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
        var groups = frame.Groups;
        foreach (var g in groups) g.nearest = float.MaxValue;
        for (var i = 0; i < frame.Count; i++)
        {
            ref var it = ref items[i];
            if (it.visible && it.depth < it.group.nearest) it.group.nearest = it.depth;
        }
        for (var i = 1; i < groups.Count; i++)
        {
            var g = groups[i];
            var j = i - 1;
            while (j >= 0 && groups[j].nearest > g.nearest)
            {
                groups[j + 1] = groups[j];
                j--;
            }
            groups[j + 1] = g;
        }
    }
}
