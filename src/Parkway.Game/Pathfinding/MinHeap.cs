namespace Parkway.Game.Pathfinding;

/// <summary>
/// An array-based binary min-heap with a caller-supplied ordering. Ties never move an item: an item
/// equal to its parent stays below it, and between equal children the left one wins, so equal items
/// come out in an order that follows from the order they went in.
/// </summary>
public sealed class MinHeap<T>
{
    public const int InitialCapacity = 4;

    private T[] _arr;
    // Slots past this index may still hold old items; they are never read.
    private int _lastItemIndex;
    private readonly Comparison<T> _comparer;

    public MinHeap() : this(InitialCapacity, Comparer<T>.Default) { }

    /// <summary>A heap of that capacity; it grows by doubling, so the capacity must be at least 1.</summary>
    public MinHeap(int capacity) : this(capacity, Comparer<T>.Default) { }

    public MinHeap(Comparison<T> comparison)
    {
        _arr = new T[InitialCapacity];
        _lastItemIndex = -1;
        _comparer = comparison;
    }

    public MinHeap(IComparer<T> comparer) : this(InitialCapacity, comparer) { }

    public MinHeap(int capacity, IComparer<T> comparer)
    {
        _arr = new T[capacity];
        _lastItemIndex = -1;
        _comparer = comparer.Compare;
    }

    public int Count => _lastItemIndex + 1;

    /// <summary>Length of the storage array (grows by doubling).</summary>
    internal int Capacity => _arr.Length;

    public void Add(T item)
    {
        if (_arr.Length == _lastItemIndex + 1) Array.Resize(ref _arr, _arr.Length * 2);
        _lastItemIndex++;
        _arr[_lastItemIndex] = item;
        SiftUp(_lastItemIndex);
    }

    public T Remove()
    {
        if (_lastItemIndex < 0) throw Empty();
        var result = _arr[0];
        _arr[0] = _arr[_lastItemIndex];
        _lastItemIndex--;
        SiftDown(0);
        return result;
    }

    public T Peek()
    {
        if (_lastItemIndex < 0) throw Empty();
        return _arr[0];
    }

    public void Clear() => _lastItemIndex = -1;

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (_comparer(_arr[i], _arr[p]) >= 0) return;
            (_arr[i], _arr[p]) = (_arr[p], _arr[i]);
            i = p;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int smallest = i;
            int left = 2 * i + 1, right = 2 * i + 2;
            if (left <= _lastItemIndex && _comparer(_arr[left], _arr[i]) < 0) smallest = left;
            if (right <= _lastItemIndex && _comparer(_arr[right], _arr[smallest]) < 0) smallest = right;
            if (smallest == i) return;
            (_arr[i], _arr[smallest]) = (_arr[smallest], _arr[i]);
            i = smallest;
        }
    }

    private static InvalidOperationException Empty() => new("The heap is empty");
}
