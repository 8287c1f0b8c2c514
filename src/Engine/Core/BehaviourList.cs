namespace EntryTeam.Engine;

/// <summary>Behaviours in creation order; removal leaves a hole that is compacted at the end of the frame,
/// so the list can change while the frame loop walks it.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    public int Count => count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        for (int i = count - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], b)) { items[i] = null; holes++; return; }
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
            if (items[r] is { } b) items[w++] = b;
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
