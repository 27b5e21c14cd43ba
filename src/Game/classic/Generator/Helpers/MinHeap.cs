/*
 * Keeps the largest elements of a series of offers in an array-backed binary heap whose smallest
 * kept element sits at index 0. Add fills free slots through Insert, which sifts upward; once
 * full, it compares each offer with the root, and MinHeapify sifts an accepted one down.
 * ExtractMin reuses that downward sift after moving the last element to the root.
 */
using System.Collections;

namespace Game.Basic.BlockGenerator;

/// <summary>A binary min-heap of fixed capacity that keeps the largest elements offered to it.</summary>
public sealed class MinHeap<T> : IEnumerable<T> where T : IComparable<T>
{
    private readonly T[] _elements;
    private readonly int _capacity;
    private int _size;

    public MinHeap(int capacity)
    {
        _capacity = capacity;
        _elements = new T[capacity];
    }

    public bool IsFull() => _size == _capacity;

    public bool IsEmpty() => _size == 0;

    /// <summary>When full, the element replaces the root only if it is greater; otherwise it is inserted.</summary>
    public void Add(T element)
    {
        // With capacity 3, offers 5, 1, 4 leave [1, 5, 4]; then 3 replaces 1, giving [3, 5, 4],
        // and 2 is dropped.
        if (IsFull())
        {
            // At capacity zero the heap counts as full from the start, so the capacity test must
            // come before the root is read.
            if (_capacity > 0 && element.CompareTo(_elements[0]) > 0)
            {
                _elements[0] = element;
                MinHeapify(0);
            }
            return;
        }
        Insert(element);
    }

    public T ExtractMin()
    {
        if (_size == 0) throw new InvalidOperationException("the heap is empty");
        T min = _elements[0];
        _elements[0] = _elements[_size - 1];
        // Shrinking before the sift keeps the moved element's old slot out of the comparisons.
        _size--;
        MinHeapify(0);
        return min;
    }

    /// <summary>The greatest element (the first of equals); the default value when empty.</summary>
    public T? GetMax()
    {
        if (_size == 0) return default;
        T max = _elements[0];
        // Heap order only puts parents at or below their children, so the greatest element takes a
        // full scan.
        for (int i = 1; i < _size; i++)
        {
            if (_elements[i].CompareTo(max) > 0) max = _elements[i];
        }
        return max;
    }

    private static int Parent(int p) => (p - 1) / 2;
    private static int LeftChild(int p) => 2 * p + 1;
    private static int RightChild(int p) => 2 * p + 2;

    private void Insert(T element)
    {
        int i = _size;
        _elements[i] = element;
        _size++;
        while (i != 0 && _elements[Parent(i)].CompareTo(_elements[i]) > 0)
        {
            (_elements[i], _elements[Parent(i)]) = (_elements[Parent(i)], _elements[i]);
            i = Parent(i);
        }
    }

    private void MinHeapify(int p)
    {
        while (p < _size)
        {
            int smallest = p;
            int left = LeftChild(p), right = RightChild(p);
            if (left < _size && _elements[left].CompareTo(_elements[smallest]) < 0) smallest = left;
            // Comparing with the smaller so far picks the lesser child, which can then stand above
            // its sibling.
            if (right < _size && _elements[right].CompareTo(_elements[smallest]) < 0) smallest = right;
            if (smallest == p) return;
            (_elements[p], _elements[smallest]) = (_elements[smallest], _elements[p]);
            p = smallest;
        }
    }

    public IEnumerator<T> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Walks the array in heap order, which is not sorted; MoveNext must succeed before Current is
    /// read.
    /// </summary>
    private sealed class Enumerator(MinHeap<T> heap) : IEnumerator<T>
    {
        private int _index = -1;

        public T Current => heap._elements[_index];

        object IEnumerator.Current => Current!;

        public bool MoveNext() => ++_index < heap._size;

        public void Reset() => throw new NotSupportedException("a heap enumerator cannot be reset");

        public void Dispose() { }
    }
}
