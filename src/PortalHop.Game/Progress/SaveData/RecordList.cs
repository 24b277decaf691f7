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
    T?[] items;
    int size;
    int version;

    public RecordList()
    {
        items = Array.Empty<T>();
    }

    /// <summary>A list as read back from a save file.</summary>
    internal RecordList(T?[] items, int size, int version)
    {
        this.items = items.Length == 0 ? Array.Empty<T>() : items;
        this.size = size;
        this.version = version;
    }

    public int Count => size;

    /// <summary>Length of the item array.</summary>
    public int Capacity => items.Length;

    /// <summary>Modification counter: one more for every addition.</summary>
    public int Version => version;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)size)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return items[index]!;
        }
    }

    /// <summary>The item array itself; the save file writes it as its own object.</summary>
    internal T?[] Items => items;

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (size == items.Length)
        {
            var grown = new T?[items.Length == 0 ? 4 : checked(items.Length * 2)];
            Array.Copy(items, grown, size);
            items = grown;
        }
        items[size++] = item;
        version++;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < size; i++)
        {
            yield return items[i]!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
