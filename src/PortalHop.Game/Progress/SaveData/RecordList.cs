using System.Collections;

namespace PortalHop.Game.Progress.SaveData;

/// <summary>
/// A list of save records, kept the way the save file stores a list: an item array whose length is
/// the capacity, the number of entries in use, and a modification counter. It grows like the
/// runtime's own list (4, then doubling), and every list that never received an entry shares the
/// one empty array of its element class.
/// </summary>
public sealed class RecordList<T> : IReadOnlyList<T> where T : class
{
    private T?[] _items;
    private int _size;
    private int _version;

    public RecordList()
    {
        _items = Array.Empty<T>();
    }

    /// <summary>A list as read back from a save file.</summary>
    internal RecordList(T?[] items, int size, int version)
    {
        _items = items.Length == 0 ? Array.Empty<T>() : items;
        _size = size;
        _version = version;
    }

    public int Count => _size;

    /// <summary>Length of the item array.</summary>
    public int Capacity => _items.Length;

    /// <summary>Modification counter: one more for every addition.</summary>
    public int Version => _version;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_size)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return _items[index]!;
        }
    }

    /// <summary>The item array itself; the save file writes it as its own object.</summary>
    internal T?[] Items => _items;

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_size == _items.Length)
        {
            var grown = new T?[_items.Length == 0 ? 4 : checked(_items.Length * 2)];
            Array.Copy(_items, grown, _size);
            _items = grown;
        }
        _items[_size++] = item;
        _version++;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _size; i++)
        {
            yield return _items[i]!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
