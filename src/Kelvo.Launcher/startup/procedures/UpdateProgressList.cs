using System.Collections;
using UpdateInfoData = Main.Runtime.Procedure.ProcedureUpdateResources.UpdateInfoData;

namespace Main.Runtime.Procedure;

/// <summary>
/// The update's per-file progress list, in the order the files started. A file started again while listed gets
/// a second entry: its events go to the first entry of its name until that one is removed, then to the next.
/// </summary>
/// <remarks>
/// Thousands of files each raise several events, so the first entry of each name, the later ones, and the sum
/// of the lengths are kept beside the list: an event never walks it.
/// </remarks>
public sealed class UpdateProgressList : IReadOnlyCollection<UpdateInfoData>
{
    private readonly LinkedList<UpdateInfoData> m_Entries = new();
    private readonly Dictionary<string, LinkedListNode<UpdateInfoData>> m_First = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<LinkedListNode<UpdateInfoData>>> m_Later = new(StringComparer.Ordinal);

    public int Count => m_Entries.Count;

    /// <summary>The sum of the entries' lengths: the bytes counted so far.</summary>
    public long LengthSum { get; private set; }

    public void Clear()
    {
        m_Entries.Clear();
        m_First.Clear();
        m_Later.Clear();
        LengthSum = 0;
    }

    /// <summary>Appends a new entry of length 0.</summary>
    public void Add(string name)
    {
        var node = m_Entries.AddLast(new UpdateInfoData(name));
        if (m_First.TryAdd(name, node))
        {
            return;
        }

        if (!m_Later.TryGetValue(name, out var later))
        {
            later = new Queue<LinkedListNode<UpdateInfoData>>();
            m_Later.Add(name, later);
        }

        later.Enqueue(node);
    }

    /// <summary>Whether an entry of this name is listed (ordinal comparison).</summary>
    public bool Contains(string name) => m_First.ContainsKey(name);

    /// <summary>Sets the length of the first entry of the name; nothing when none is listed.</summary>
    public void SetLength(string name, int length)
    {
        if (!m_First.TryGetValue(name, out var node))
        {
            return;
        }

        LengthSum += length - node.Value.Length;
        node.Value.Length = length;
    }

    /// <summary>Removes the first entry of the name, so the next one of that name, if any, becomes the first.</summary>
    public void RemoveFirst(string name)
    {
        if (!m_First.TryGetValue(name, out var node))
        {
            return;
        }

        m_Entries.Remove(node);
        LengthSum -= node.Value.Length;
        if (m_Later.TryGetValue(name, out var later))
        {
            m_First[name] = later.Dequeue();
            if (later.Count == 0)
            {
                m_Later.Remove(name);
            }
        }
        else
        {
            m_First.Remove(name);
        }
    }

    public IEnumerator<UpdateInfoData> GetEnumerator() => m_Entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
