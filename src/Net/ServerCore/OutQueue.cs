namespace EntryTeam.Net;

/// <summary>
/// What waits to go to one peer on the reliable channel. The transport is handed only as much as it will put on
/// the wire soon; the rest stays here, where its size is known and a peer that cannot keep up can be cut off.
/// Messages are appended at the end (a failed write is undone by truncating to its mark); sending takes from the front.
/// </summary>
internal sealed class OutQueue
{
    private const int KeepAtMost = 64 << 10;

    public readonly NetWriter Writer = new(512);
    private int head;

    public int Pending => Writer.Length - head;
    public ReadOnlySpan<byte> PendingSpan => Writer.Span[head..];

    public void Consumed(int count)
    {
        head += count;
        if (head >= Writer.Length) Clear();
        else if (head > KeepAtMost && head > Writer.Length / 2) { Writer.RemoveFront(head); head = 0; }
    }

    /// <summary>Empties the queue; a buffer that grew for a burst is given back.</summary>
    public void Clear()
    {
        Writer.Clear();
        head = 0;
        Writer.Trim(KeepAtMost);
    }
}
