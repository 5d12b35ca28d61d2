using Kelvo.Engine;

/// <summary>
/// The bound widgets of a view, in a fixed index order written when the view is authored; the view takes
/// them by index instead of looking them up by path or name at run time.
/// </summary>
public class ComponentAutoBindTool : Behaviour
{
    public List<Component> m_BindComs;

    public ComponentAutoBindTool()
    {
        m_BindComs = new List<Component>();
    }

    /// <summary>Entry <paramref name="index"/> as a <typeparamref name="T"/>; null (with a console error) when it does not fit.</summary>
    public T? GetBindComponent<T>(int index) where T : Component
    {
        if (index < m_BindComs.Count)
        {
            // A negative index fails in the list's own range check and reaches the caller.
            var entry = m_BindComs[index];
            if (entry is T typed && EngineObject.IsLive(typed))
            {
                return typed;
            }

            EngineLog.LogError("类型无效");
            return null;
        }

        EngineLog.LogError("索引无效");
        return null;
    }
}
