/*
 * Turns a node's name into bind entries. IsValidBind splits the name at "_", looks up each part
 * but the last in the prefix table built by the constructor, and adds a field name and a component
 * type name at the same position of the caller's two lists.
 */
using Kelvo.Engine;

/// <summary>
/// The naming rule: a bound node is named as component prefixes and a field suffix joined by "_"
/// (Btn_Img_Close binds the button and the image under Btn_Close and Img_Close).
/// </summary>
public class DefaultAutoBindRuleHelper : IAutoBindRuleHelper
{
    private readonly Dictionary<string, string> m_PrefixesDict;

    public DefaultAutoBindRuleHelper()
    {
        // Keys match by exact case, so "btn" is unknown. Several prefixes may share a type, as
        // VGridV and HGridV do.
        m_PrefixesDict = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            { "Trans", "Transform" },
            { "OldAnim", "Animation" },
            { "NewAnim", "Animator" },
            { "Rect", "RectTransform" },
            { "Canvas", "Canvas" },
            { "Group", "CanvasGroup" },
            { "VGroup", "VerticalLayoutGroup" },
            { "HGroup", "HorizontalLayoutGroup" },
            { "GGroup", "GridLayoutGroup" },
            { "TGroup", "ToggleGroup" },
            { "Btn", "UIButtonSuper" },
            { "Img", "Image" },
            { "RImg", "RawImage" },
            { "Txt", "Text" },
            { "TxtM", "RichText" },
            { "Input", "RichInputField" },
            { "Slider", "Slider" },
            { "Mask", "Mask" },
            { "Mask2D", "RectMask2D" },
            { "Tog", "Toggle" },
            { "Sbar", "Scrollbar" },
            { "SRect", "ScrollRect" },
            { "Drop", "Dropdown" },
            { "USpriteAni", "SpriteAnimation" },
            { "VGridV", "GridView" },
            { "HGridV", "GridView" },
            { "VListV", "ListView" },
            { "HListV", "ListView" },
        };
    }

    public virtual bool IsValidBind(Transform target, List<string> filedNames, List<string> componentTypeNames)
    {
        var name = target.SceneObject.Name;
        var parts = name.Split('_');
        // A name without "_" is simply not meant for binding, so it is refused without a log
        // entry.
        if (parts.Length == 1)
        {
            return false;
        }

        // Btn_Img_Close has the suffix Close and yields Btn_Close with UIButtonSuper, then
        // Img_Close with Image.
        var suffix = parts[^1];
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (m_PrefixesDict.TryGetValue(parts[i], out var typeName))
            {
                filedNames.Add(parts[i] + "_" + suffix);
                componentTypeNames.Add(typeName);
            }
            else
            {
                EngineLog.LogError(name + "的命名中" + parts[i] + "不存在对应的组件类型，绑定失败");
                // Entries added before the unknown prefix stay in the lists, so a caller that gets
                // false must not rely on their content.
                return false;
            }
        }

        return true;
    }
}
