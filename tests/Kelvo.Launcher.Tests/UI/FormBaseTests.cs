/*
 * Exercises UI forms against a running engine fixture: how sorting depth follows the group, how
 * open and close fades run, and how groups, the form helper, asset paths and the main font treat
 * bad or repeated input. xUnit builds a new instance per test, so the constructor loads a small UI
 * scene and writes the form's own scene to disk, and Dispose ends the engine. OpenForm goes
 * through the UI component and steps one frame before returning the form's logic. Fades are then
 * driven by fixed frame times and read from the CanvasGroup's alpha.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.UI;

public sealed class FormBaseTests : IDisposable
{
    private const string FormAsset = "Forms/TestForm.prefab";
    private readonly EngineFixture m_Engine = new();
    private readonly UIComponent m_UI;

    /// <summary>
    /// The field initialiser has already made the engine that the scene load needs. The JSON names
    /// the launcher helpers by full type name, so renaming either class means changing this text
    /// too.
    /// </summary>
    public FormBaseTests()
    {
        SceneLoader.LoadAdditive("""
            {"objects":[{"name":"UI","components":[{"type":"Kelvo.Framework.UIComponent","fields":{
               "m_UIFormHelperTypeName":"Main.Runtime.KelvoUIFormHelper","m_UIGroupHelperTypeName":"Main.Runtime.KelvoUIGroupHelper",
               "m_UIGroups":[{"Name":"Default","Depth":2}]}}],
             "children":[{"name":"UI Form Instances","rect":{},"components":[{"type":"Kelvo.Engine.Canvas"},{"type":"Kelvo.Engine.CanvasScaler"}]}]}]}
            """);
        m_UI = GameEntryMain.UI;
        m_Engine.Step();
        // The form is requested as Forms/TestForm.prefab but read from this .scene.json under the
        // data path, so the two names must stay in step. Its canvas orders, 5 and 8, feed the sums
        // in the depth test.
        var path = Path.Combine(m_Engine.Options.DataPath, "Forms", "TestForm.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, """
            {"objects":[{"name":"TestForm","rect":{},"components":[
                {"type":"Kelvo.Engine.Canvas","fields":{"m_SortingOrder":5}},{"type":"Main.Runtime.UIBaseForm"}],
              "children":[{"name":"Nested","active":false,"rect":{},"components":[{"type":"Kelvo.Engine.Canvas","fields":{"m_SortingOrder":8}}]}]}]}
            """);
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// The frame stepped here also starts the opening fade, so the caller gets a form whose alpha
    /// is still near 0 and has to step further for a full one.
    /// </summary>
    private UIBaseForm OpenForm()
    {
        var id = m_UI.OpenUIForm(FormAsset, "Default");
        m_Engine.Step();
        return (UIBaseForm)m_UI.GetUIForm(id)!.Logic!;
    }

    private static float Alpha(UIBaseForm form) => form.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// With group depth 2 the group sorts at 10000 + 2. The form adds 100 and its own order 5,
    /// giving 10107, and the nested canvas keeps its offset of 8 - 5, giving 10110, although it is
    /// inactive.
    /// </summary>
    [Fact]
    public void Depth_rule_stacks_the_form_over_its_group_and_keeps_nested_offsets()
    {
        var form = OpenForm();
        var group = m_UI.GetUIGroup("Default")!;
        var nested = form.Transform.Find("Nested")!.SceneObject.GetComponent<Canvas>()!;

        Assert.IsType<KelvoUIGroupHelper>(group.Helper);
        Assert.Equal(10002, group.Helper.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(5, form.OriginalDepth);
        Assert.Equal(10107, form.Depth);
        Assert.Equal(10110, nested.SortingOrder);

        // Refocusing must recompute from the original depth; adding to the current one would make
        // the numbers grow with each refocus.
        m_UI.RefocusUIForm(form.UIForm!);
        Assert.Equal((10107, 10110), (form.Depth, nested.SortingOrder));

        group.Depth = 7;
        Assert.Equal((10007, 10112, 10115), (group.Helper.GetComponent<Canvas>()!.SortingOrder, form.Depth, nested.SortingOrder));
    }

    [Fact]
    public void Opening_fades_in_over_unscaled_time_even_when_the_game_is_paused()
    {
        Time.TimeScale = 0f;
        var form = OpenForm();
        Assert.InRange(Alpha(form), 0f, 0.15f);

        // Nine steps make 0.18 s of the 0.3 s default fade, about 0.6 plus what the opening frame
        // added. Time scale is 0, so scaled time would leave the alpha where it was.
        m_Engine.Steps(9, 0.02);
        Assert.InRange(Alpha(form), 0.6f, 0.8f);
        m_Engine.Steps(10, 0.02);
        Assert.Equal(1f, Alpha(form));
    }

    [Fact]
    public void Closing_fades_out_calls_back_then_has_the_module_close_the_form()
    {
        var form = OpenForm();
        m_Engine.Steps(20, 0.02);
        var calls = 0;
        form.Close(false, 0.3f, () => calls++);
        // After 0.1 s of a 0.3 s fade about a third of the alpha is gone, and the module must
        // still hold the form, because it is closed when the fade ends.
        m_Engine.Steps(5, 0.02);
        Assert.InRange(Alpha(form), 0.3f, 0.7f);
        Assert.True(m_UI.HasUIForm(form.UIForm!.SerialId));

        m_Engine.Steps(15, 0.02);
        Assert.Equal(1, calls);
        Assert.Empty(m_UI.GetAllLoadedUIForms());
        Assert.False(EngineObject.IsLive(form.SceneObject));
    }

    [Fact]
    public void Open_during_a_close_fade_stops_it_and_fades_in_from_zero()
    {
        var form = OpenForm();
        m_Engine.Steps(20, 0.02);
        form.Close();
        m_Engine.Steps(5, 0.02);
        Assert.InRange(Alpha(form), 0.3f, 0.7f);
        form.Open();

        // Reset to 0, then the first fade step of 0.02 s runs at once.
        Assert.Equal(0.02f / 0.3f, Alpha(form), 4);
        m_Engine.Steps(30, 0.02);
        Assert.Equal(1f, Alpha(form));
        // The form is still loaded, so the interrupted close did not carry on to its final step.
        Assert.Single(m_UI.GetAllLoadedUIForms());
    }

    /// <summary>
    /// The opening fade is still running when alpha is forced to 0. Alpha staying there for 0.6 s
    /// shows that an ignoring Open also stops that fade. The ignoring Close takes effect without a
    /// frame step.
    /// </summary>
    [Fact]
    public void Ignoring_the_fade_keeps_the_alpha_and_skips_the_callbacks()
    {
        var form = OpenForm();
        form.GetComponent<CanvasGroup>()!.Alpha = 0f;
        var calls = 0;
        form.Open(true, 0.3f, () => calls++);
        m_Engine.Steps(30, 0.02);
        Assert.Equal(0f, Alpha(form));

        form.Close(true, 0.3f, () => calls++);
        Assert.Equal(0, calls);
        Assert.Empty(m_UI.GetAllLoadedUIForms());
    }

    [Fact]
    public void A_zero_fade_sets_the_target_at_once_and_an_inactive_form_is_neither_faded_nor_closed()
    {
        var form = OpenForm();
        m_Engine.Steps(20, 0.02);
        form.Open(false, 0f);
        Assert.Equal(1f, Alpha(form));

        form.SceneObject.SetActive(false);
        form.Close();
        m_Engine.Steps(30, 0.02);
        Assert.Single(m_UI.GetAllLoadedUIForms());

        // A started fade would have reset alpha to 0 first, so an unchanged 1 proves that none
        // began on the inactive form.
        form.Open();
        Assert.Equal(1f, Alpha(form));
    }

    [Fact]
    public void After_a_shutdown_close_open_does_nothing()
    {
        var form = OpenForm();
        m_Engine.Steps(20, 0.02);
        form.SceneObject.SetActive(true);
        InvokeClose(form, isShutdown: true);
        // An inactive form would not fade anyway, so it is reactivated to leave the shutdown as
        // the sole reason for Open doing nothing.
        form.SceneObject.SetActive(true);
        form.GetComponent<CanvasGroup>()!.Alpha = 1f;
        form.Open();
        Assert.Equal(1f, Alpha(form));
    }

    // The framework's shutdown close, as the UI module makes it when the UI component goes away.
    private static void InvokeClose(UIBaseForm form, bool isShutdown) =>
        typeof(UIBaseForm).GetMethod("OnClose", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(form, [isShutdown, null]);

    [Fact]
    public void Groups_added_with_the_launcher_helper_sort_at_depth_plus_10000_and_names_stay_unique()
    {
        Assert.True(m_UI.AddUIGroup("Popup", 3, false));
        // Counting scene objects shows that a refused duplicate name leaves no stray helper object
        // behind.
        var before = SceneRegistry.AllObjects().Count();
        Assert.False(m_UI.AddUIGroup("Popup", 4, false));
        Assert.Equal(before, SceneRegistry.AllObjects().Count());

        var helper = m_UI.GetUIGroup("Popup")!.Helper;
        Assert.Equal("UI Group - Popup", helper.Name);
        Assert.Same(UIExtension.InstanceRoot, helper.Transform.Parent);
        m_Engine.Step();
        Assert.Equal(10003, helper.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void The_form_helper_refuses_an_instance_that_is_not_a_scene_object()
    {
        var log = new CapturingLogHelper();
        FrameworkLog.SetLogHelper(log);
        var helper = new SceneObject("Helper").AddComponent<KelvoUIFormHelper>();
        Assert.Null(helper.CreateUIForm(new object(), m_UI.GetUIGroup("Default")!, null));
        Assert.Equal(["UI form instance is invalid."], log.Messages);
    }

    [Fact]
    public void Closing_by_group_closes_its_current_form()
    {
        OpenForm();
        // No frame is stepped before the check, so closing by group has to work without a fade. An
        // unknown group name is passed over without an exception.
        m_UI.CloseUIWithUIGroup("Default");
        m_UI.CloseUIWithUIGroup("NoSuchGroup");
        Assert.Empty(m_UI.GetAllLoadedUIForms());
    }

    /// <summary>
    /// The folder loses each "Form" while the file name keeps them: UIFormTestForm goes to
    /// UITest/UIFormTestForm.prefab.
    /// </summary>
    [Theory]
    [InlineData("UIFormTestForm", "Assets/GameMain/AssetsHotfix/UI/UIForms/UITest/UIFormTestForm.prefab")]
    [InlineData("UILoginForm", "Assets/GameMain/AssetsHotfix/UI/UIForms/UILogin/UILoginForm.prefab")]
    public void Form_asset_paths_drop_every_Form_from_the_folder(string name, string path) =>
        Assert.Equal(path, AssetUtility.UI.GetUIFormAsset(name));

    [Fact]
    public void A_missing_main_font_is_an_error_and_keeps_the_stored_one()
    {
        var log = new CapturingLogHelper();
        FrameworkLog.SetLogHelper(log);
        var font = new Font("Main", null);
        UIBaseForm.SetMainFont(font);
        UIBaseForm.SetMainFont(null);
        Assert.Same(font, UIBaseForm.MainFont);
        Assert.Equal(["Main font is invalid."], log.Messages);
    }
}
