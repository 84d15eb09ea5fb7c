namespace Galaksi.Desktop;

/// <summary>
/// A frame's instances put into one run per mesh: the runs in the order their first instance came, and within a
/// run the order the instances came in (the opaque pass hands them over nearest first, so each run stays nearest
/// first). Kept in reused arrays: once they have grown, grouping allocates nothing.
/// </summary>
internal sealed class InstanceGroups
{
    /// <summary>Each run's key (the mesh's vertex buffer), first instance in <see cref="Order"/>, and length.</summary>
    public uint[] Keys = new uint[8];
    public int[] Start = new int[8], Count = new int[8];
    public int Groups;
    /// <summary>Which instance goes in each place: runs one after the other.</summary>
    public int[] Order = new int[256];
    public int Total;

    public void Build(ReadOnlySpan<uint> keys)
    {
        Groups = 0;
        Total = keys.Length;
        if (Order.Length < keys.Length) Array.Resize(ref Order, Math.Max(Order.Length * 2, keys.Length));
        // A frame holds a handful of meshes (a few levels of detail), so finding a run by looking is cheapest.
        for (int i = 0; i < keys.Length; i++)
        {
            int g = Find(keys[i]);
            if (g >= 0) { Count[g]++; continue; }
            if (Groups == Keys.Length)
            {
                Array.Resize(ref Keys, Groups * 2);
                Array.Resize(ref Start, Groups * 2);
                Array.Resize(ref Count, Groups * 2);
            }
            Keys[Groups] = keys[i];
            Count[Groups++] = 1;
        }
        int at = 0;
        for (int g = 0; g < Groups; g++) { Start[g] = at; at += Count[g]; Count[g] = 0; }
        for (int i = 0; i < keys.Length; i++)
        {
            int g = Find(keys[i]);
            Order[Start[g] + Count[g]++] = i;
        }
    }

    private int Find(uint key)
    {
        for (int g = 0; g < Groups; g++) if (Keys[g] == key) return g;
        return -1;
    }
}
