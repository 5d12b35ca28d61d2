using System.Collections;

namespace Main.Runtime;

/// <summary>
/// A table that keeps insertion order: enumeration and positional access follow the order in which entries
/// were added. Keys are unique; adding an existing key throws.
/// </summary>
public sealed class OrderedTable<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> m_Map;
    private readonly List<TKey> m_Keys = new();

    public OrderedTable(IEqualityComparer<TKey>? comparer = null)
    {
        m_Map = new Dictionary<TKey, TValue>(comparer);
    }

    public int Count => m_Keys.Count;

    public IReadOnlyList<TKey> Keys => m_Keys;

    public TValue this[TKey key] => m_Map[key];

    public KeyValuePair<TKey, TValue> ElementAt(int index)
    {
        var key = m_Keys[index];
        return new KeyValuePair<TKey, TValue>(key, m_Map[key]);
    }

    public void Add(TKey key, TValue value)
    {
        m_Map.Add(key, value);
        m_Keys.Add(key);
    }

    public bool ContainsKey(TKey key) => m_Map.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => m_Map.TryGetValue(key, out value!);

    public bool Remove(TKey key)
    {
        if (!m_Map.Remove(key))
        {
            return false;
        }

        m_Keys.Remove(key);
        return true;
    }

    public void Clear()
    {
        m_Map.Clear();
        m_Keys.Clear();
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        foreach (var key in m_Keys)
        {
            yield return new KeyValuePair<TKey, TValue>(key, m_Map[key]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
