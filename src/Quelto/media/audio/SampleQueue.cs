namespace Quelto.Media;

/// <summary>
/// A first-in first-out queue of plain values in one growing ring buffer: blocks go in and come out by copy, so the
/// audio thread's side allocates nothing once the buffer has grown to its working size. Not thread-safe: the owner
/// guards every call with its lock.
/// </summary>
internal sealed class SampleQueue<T> where T : unmanaged
{
    private T[] ring;
    private int head;

    public SampleQueue(int capacity = 1024) => ring = new T[Math.Max(16, capacity)];

    /// <summary>Values waiting.</summary>
    public int Count { get; private set; }

    /// <summary>Appends a block at the back.</summary>
    public void Enqueue(ReadOnlySpan<T> values)
    {
        if (values.IsEmpty) return;
        Reserve(checked(Count + values.Length));
        int tail = (head + Count) % ring.Length;
        int first = Math.Min(values.Length, ring.Length - tail);
        values[..first].CopyTo(ring.AsSpan(tail));
        values[first..].CopyTo(ring);
        Count += values.Length;
    }

    /// <summary>Moves up to <paramref name="destination"/>'s length of values from the front into it; returns how many.</summary>
    public int Dequeue(Span<T> destination)
    {
        int n = Math.Min(destination.Length, Count);
        CopyFront(destination[..n]);
        DropFront(n);
        return n;
    }

    /// <summary>Copies every value, front first, and empties the queue.</summary>
    public void DrainInto(Span<T> destination)
    {
        if (destination.Length < Count) throw new ArgumentException("The destination is shorter than the queue.", nameof(destination));
        CopyFront(destination[..Count]);
        Clear();
    }

    /// <summary>Forgets the <paramref name="n"/> oldest values (all of them when fewer wait).</summary>
    public void DropFront(int n)
    {
        n = Math.Clamp(n, 0, Count);
        head = (head + n) % ring.Length;
        Count -= n;
        if (Count == 0) head = 0;
    }

    public void Clear()
    {
        head = 0;
        Count = 0;
    }

    private void CopyFront(Span<T> destination)
    {
        int first = Math.Min(destination.Length, ring.Length - head);
        ring.AsSpan(head, first).CopyTo(destination);
        ring.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }

    private void Reserve(int needed)
    {
        if (needed <= ring.Length) return;
        if (needed > Array.MaxLength) throw new InvalidOperationException("The queue cannot grow that far.");
        int size = ring.Length;
        while (size < needed) size = size > Array.MaxLength / 2 ? Array.MaxLength : size * 2;
        var bigger = new T[size];
        CopyFront(bigger.AsSpan(0, Count));
        ring = bigger;
        head = 0;
    }
}
