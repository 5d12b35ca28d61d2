using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>One UI group as the scene configures it.</summary>
public sealed class UIGroupSetting
{
    public string Name { get; set; } = string.Empty;

    public int Depth { get; set; }
}

/// <summary>
/// The UI component: the scene's face of the UI module. It creates the form helper and the configured
/// groups by helper type name, parents group helpers under the instance root, and drives the forms each frame.
/// </summary>
public sealed partial class UIComponent : FrameworkComponent
{
    /// <summary>The engine layer that UI objects are put on.</summary>
    public const int UILayer = 5;

    [Serialized]
    private Transform? m_InstanceRoot;

    [Serialized]
    private string m_UIFormHelperTypeName = "Kelvo.Framework.DefaultUIFormHelper";

    [Serialized]
    private UIFormHelperBase? m_CustomUIFormHelper = null;

    [Serialized]
    private string m_UIGroupHelperTypeName = "Kelvo.Framework.DefaultUIGroupHelper";

    [Serialized]
    private UIGroupHelperBase? m_CustomUIGroupHelper = null;

    [Serialized]
    private UIGroupSetting[] m_UIGroups = [];

    /// <summary>Folder of form templates for the file loader, relative to the application's data folder.</summary>
    [Serialized]
    private string m_TemplateFolder = string.Empty;

    private UIManager? m_Manager;
    private readonly AssetLoaderChoice m_AssetLoader = new();

    public UIManager Manager => m_Manager ??= new UIManager(() => AssetLoader);

    public Transform? InstanceRoot => m_InstanceRoot;

    public int UIGroupCount => Manager.UIGroupCount;

    /// <summary>
    /// Where form templates come from: the one set here, else the resource module when it loads assets,
    /// else template files under the template folder.
    /// </summary>
    public IResourceManager AssetLoader
    {
        get => m_AssetLoader.Current(m_TemplateFolder);
        set => m_AssetLoader.Assigned = value;
    }

    protected override void Wake()
    {
        base.Wake();
        _ = Manager;
        if (m_InstanceRoot is null || m_InstanceRoot.IsDestroyed)
        {
            var root = new SceneObject("UI Form Instances", rectTransform: true) { Layer = UILayer };
            root.Transform.SetParent(Transform);
            m_InstanceRoot = root.Transform;
        }
    }

    protected override void Start()
    {
        var formHelper = HelperFactory.CreateHelper(m_UIFormHelperTypeName, m_CustomUIFormHelper);
        if (formHelper is null)
        {
            FrameworkLog.Error("Can not create UI form helper.");
            return;
        }

        formHelper.Name = "UI Form Helper";
        if (!ReferenceEquals(formHelper, m_CustomUIFormHelper))
        {
            formHelper.Transform.SetParent(Transform);
            formHelper.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        Manager.UIFormHelper = formHelper;
        foreach (var g in m_UIGroups)
        {
            if (!AddUIGroup(g.Name, g.Depth))
            {
                FrameworkLog.Warning(Utility.Text.Format("Add UI group '{0}' failure.", g.Name));
            }
        }
    }

    protected override void Update() => Manager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        m_Manager?.Shutdown();
        base.OnDestroy();
    }

    public bool HasUIGroup(string uiGroupName) => Manager.HasUIGroup(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => Manager.GetUIGroup(uiGroupName);

    public UIGroup[] GetAllUIGroups() => Manager.GetAllUIGroups();

    public bool AddUIGroup(string uiGroupName) => AddUIGroup(uiGroupName, 0);

    /// <summary>Adds a group with a helper made from the configured helper type; false when the name is taken.</summary>
    public bool AddUIGroup(string uiGroupName, int depth)
    {
        if (Manager.HasUIGroup(uiGroupName))
        {
            return false;
        }

        var helper = HelperFactory.CreateHelper(m_UIGroupHelperTypeName, m_CustomUIGroupHelper, Manager.UIGroupCount);
        if (helper is null)
        {
            FrameworkLog.Error("Can not create UI group helper.");
            return false;
        }

        helper.Name = Utility.Text.Format("UI Group - {0}", uiGroupName);
        helper.SceneObject.Layer = UILayer;
        helper.Transform.SetParent(m_InstanceRoot);
        helper.Transform.LocalScale = System.Numerics.Vector3.One;
        return Manager.AddUIGroup(uiGroupName, depth, helper);
    }

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm = false, object? userData = null) =>
        Manager.OpenUIForm(uiFormAssetName, uiGroupName, pauseCoveredUIForm, userData);

    public void CloseUIForm(int serialId, object? userData = null) => Manager.CloseUIForm(serialId, userData);

    public void CloseUIForm(UIForm uiForm, object? userData = null) => Manager.CloseUIForm(uiForm, userData);

    public void CloseAllLoadedUIForms(object? userData = null) => Manager.CloseAllLoadedUIForms(userData);

    public void CloseAllLoadingUIForms() => Manager.CloseAllLoadingUIForms();

    public bool HasUIForm(int serialId) => Manager.HasUIForm(serialId);

    public bool HasUIForm(string uiFormAssetName) => Manager.HasUIForm(uiFormAssetName);

    public UIForm? GetUIForm(int serialId) => Manager.GetUIForm(serialId);

    public UIForm? GetUIForm(string uiFormAssetName) => Manager.GetUIForm(uiFormAssetName);

    public UIForm[] GetAllLoadedUIForms() => Manager.GetAllLoadedUIForms();

    public bool IsLoadingUIForm(int serialId) => Manager.IsLoadingUIForm(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => Manager.IsLoadingUIForm(uiFormAssetName);

    public bool IsValidUIForm(UIForm? uiForm) => Manager.IsValidUIForm(uiForm);

    public void RefocusUIForm(UIForm uiForm, object? userData = null) => Manager.RefocusUIForm(uiForm, userData);
}
