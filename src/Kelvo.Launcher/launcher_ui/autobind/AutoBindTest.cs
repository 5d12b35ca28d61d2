/*
 * Shows how a view takes its widgets by index: Start fills the fields from the
 * ComponentAutoBindTool on the same scene object and then hooks the button, whose clicks update a
 * counter text and toggle an image.
 */
using Kelvo.Engine;

/// <summary>A demonstration of the bind tool: binds five widgets by index and counts clicks of its button.</summary>
public class AutoBindTest : Behaviour
{
    private Button? m_Btn_Test2;
    private Dropdown? m_Drop_Test4;
    private Image? m_Img_Test1;
    private Image? m_Img_Test4;
    private Text? m_Txt_Test3;
    private int count;

    protected override void Start()
    {
        GetBindComponents(SceneObject);
        m_Btn_Test2!.onClick.AddListener(OnBtnClick);
    }

    private void GetBindComponents(SceneObject go)
    {
        // The indices must match the order of the tool's list. An entry of another type comes back
        // as null and fails only where it is used.
        var autoBindTool = go.GetComponent<ComponentAutoBindTool>()!;
        m_Btn_Test2 = autoBindTool.GetBindComponent<Button>(0);
        m_Drop_Test4 = autoBindTool.GetBindComponent<Dropdown>(1);
        m_Img_Test1 = autoBindTool.GetBindComponent<Image>(2);
        m_Img_Test4 = autoBindTool.GetBindComponent<Image>(3);
        m_Txt_Test3 = autoBindTool.GetBindComponent<Text>(4);
    }

    private void OnBtnClick()
    {
        count += 1;
        m_Txt_Test3!.text = "点击了按钮" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "次";
        var img = m_Img_Test1!.SceneObject;
        img.SetActive(!img.ActiveInHierarchy);
    }
}
