using System.Collections;

namespace PortalHop.Platform.Core;

/// <summary>A read-only view of a list the engine keeps (an object's children, its behaviours); a
/// <c>foreach</c> over it allocates nothing.</summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}

/// <summary>The behaviours of one object that are of a class, in their order on it; a <c>foreach</c>
/// over it allocates nothing.</summary>
public readonly struct BehavioursOf<T>(List<Behaviour> behaviours) : IEnumerable<T> where T : class
{
    public Enumerator GetEnumerator() => new(behaviours);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(List<Behaviour> behaviours) : IEnumerator<T>
    {
        List<Behaviour>.Enumerator inner = behaviours.GetEnumerator();

        public T Current { get; private set; } = null!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (inner.MoveNext())
                if (inner.Current is T t) { Current = t; return true; }
            return false;
        }

        void IEnumerator.Reset() => throw new NotSupportedException();
        public readonly void Dispose() { }
    }
}
