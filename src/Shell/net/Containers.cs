namespace Network;

/// <summary>A time stamp (whole seconds) with one value.</summary>
public class TimerUnit<T>
{
    public long timeStamp;
    public T value;

    public TimerUnit(long timeStamp, T value) { this.timeStamp = timeStamp; this.value = value; }
}

/// <summary>A node of <see cref="DoubleLink{T}"/>.</summary>
public class BdNode<T>
{
    public T Data;
    public BdNode<T>? Next;
    public BdNode<T>? Prev;

    public BdNode(T data) { Data = data; }
}

/// <summary>A doubly linked list addressed by 0-based index.</summary>
public class DoubleLink<T>
{
    int _count;

    public BdNode<T>? Head { get; private set; }
    public BdNode<T>? Tail { get; private set; }

    public int GetSize() => _count;
    public bool IsEmpty() => _count == 0;

    public T Get(int index) => NodeAt(index).Data;

    /// <summary>Inserts before the node at <paramref name="index"/>; an index equal to the size appends.</summary>
    public void Insert(int index, T t)
    {
        if (index == _count) { AddLast(t); return; }
        InsertBefore(NodeAt(index), t);
    }

    /// <summary>Inserts after the node at <paramref name="index"/>; on an empty list, -1 or 0 adds the first node.</summary>
    public void Append(int index, T t)
    {
        if (_count == 0 && index <= 0) { AddLast(t); return; }
        InsertAfter(NodeAt(index), t);
    }

    public void Del(int index) => Remove(NodeAt(index));

    internal BdNode<T> AddLast(T t)
    {
        var n = new BdNode<T>(t) { Prev = Tail };
        if (Tail is null) Head = n; else Tail.Next = n;
        Tail = n;
        _count++;
        return n;
    }

    internal BdNode<T> InsertAfter(BdNode<T> node, T t)
    {
        if (node == Tail) return AddLast(t);
        var n = new BdNode<T>(t) { Prev = node, Next = node.Next };
        node.Next!.Prev = n;
        node.Next = n;
        _count++;
        return n;
    }

    internal BdNode<T> InsertBefore(BdNode<T> node, T t)
    {
        var n = new BdNode<T>(t) { Prev = node.Prev, Next = node };
        if (node.Prev is null) Head = n; else node.Prev.Next = n;
        node.Prev = n;
        _count++;
        return n;
    }

    internal void Remove(BdNode<T> node)
    {
        if (node.Prev is null) Head = node.Next; else node.Prev.Next = node.Next;
        if (node.Next is null) Tail = node.Prev; else node.Next.Prev = node.Prev;
        node.Next = node.Prev = null;
        _count--;
    }

    BdNode<T> NodeAt(int index)
    {
        if (index < 0 || index >= _count) throw new ArgumentOutOfRangeException(nameof(index));
        var n = Head!;
        for (int i = 0; i < index; i++) n = n.Next!;
        return n;
    }
}

/// <summary>
/// A pool of reusable objects, safe to use from several threads. <see cref="New"/> takes a
/// free object or makes one; <see cref="Store"/> gives one back (beyond the limit it is
/// left to the collector).
/// </summary>
public class ObjectPool<T> where T : class
{
    readonly List<T> _free;
    readonly Func<T> _make;
    readonly int _limit;

    public int size => _free.Count;

    public ObjectPool(int capacity, Func<T> make, int limit = 256)
    {
        _free = new List<T>(capacity);
        _make = make;
        _limit = limit;
    }

    public T New()
    {
        lock (_free)
        {
            int n = _free.Count;
            if (n > 0)
            {
                var o = _free[n - 1];
                _free.RemoveAt(n - 1);
                return o;
            }
        }
        return _make();
    }

    public void Store(T obj)
    {
        lock (_free)
        {
            if (_free.Count < _limit) _free.Add(obj);
        }
    }
}
