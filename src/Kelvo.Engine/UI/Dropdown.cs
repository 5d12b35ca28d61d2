namespace Kelvo.Engine;

/// <summary>
/// A choice among text options: the chosen option's text shows in the caption. Choosing happens through
/// <see cref="Value"/>; the option list is not drawn as a pop-up.
/// </summary>
public class Dropdown : Selectable
{
    [Serialized]
    private List<string> m_Options = new();

    [Serialized]
    private int m_Value;

    [Serialized]
    private Text? m_CaptionText;

    public UIEvent<int> onValueChanged = new();

    public List<string> Options
    {
        get => m_Options;
        set
        {
            m_Options = value ?? new List<string>();
            RefreshShownValue();
        }
    }

    public Text? CaptionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option, limited to the option list; a change raises <see cref="onValueChanged"/>.</summary>
    public int Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        m_Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        var v = m_Options.Count == 0 ? 0 : Math.Clamp(value, 0, m_Options.Count - 1);
        var changed = v != m_Value;
        m_Value = v;
        RefreshShownValue();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void RefreshShownValue()
    {
        if (m_CaptionText is not null && !m_CaptionText.IsDestroyed)
        {
            m_CaptionText.text = m_Value < m_Options.Count ? m_Options[m_Value] : string.Empty;
        }
    }

    protected override void Wake()
    {
        base.Wake();
        RefreshShownValue();
    }
}
