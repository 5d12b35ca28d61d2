/*
 * Follows UI forms through their life in a `UIComponent`: loading, opening, covering, refocusing,
 * closing and shutdown. The constructor sets up one group and writes two templates whose root
 * object carries a `RecordingForm`. Each form appends its callbacks to the shared static `Log`,
 * and the tests compare that log with the exact order expected. Opening needs an `m_Engine.Step()`
 * to finish, whereas closing and refocusing are checked without a further frame.
 */
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests;

public sealed class UIModuleTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly UIComponent m_UI;

    public UIModuleTests()
    {
        // The log is static and outlives the test instance, so entries of an earlier test must go
        // first.
        RecordingForm.Log.Clear();
        var so = new SceneObject("UI");
        m_UI = so.AddComponent<UIComponent>();
        m_Engine.Step();
        // The depth 3 given here comes back as the first number in the logged `depth` entries.
        Assert.True(m_UI.AddUIGroup("Default", 3));
        WriteTemplate("Forms/A.prefab", "A");
        WriteTemplate("Forms/B.prefab", "B");
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// The engine creates this from the type name in a template. Each hook calls its base first and
    /// then logs, so an entry means that the base work has returned.
    /// </summary>
    public sealed class RecordingForm : UIFormLogic
    {
        public static readonly List<string> Log = new();

        /// <summary>
        /// The root name from the template, which tells the entries of A and B apart.
        /// </summary>
        private string Tag => SceneObject.Name;

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            // Null user data formats as nothing, which is why the expected text `B.init ` ends in
            // a space.
            Log.Add($"{Tag}.init {userData}");
        }

        protected internal override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            Log.Add($"{Tag}.open");
        }

        protected internal override void OnClose(bool isShutdown, object? userData)
        {
            base.OnClose(isShutdown, userData);
            Log.Add($"{Tag}.close {isShutdown}");
        }

        protected internal override void OnPause()
        {
            base.OnPause();
            Log.Add($"{Tag}.pause");
        }

        protected internal override void OnResume()
        {
            base.OnResume();
            Log.Add($"{Tag}.resume");
        }

        protected internal override void OnCover()
        {
            base.OnCover();
            Log.Add($"{Tag}.cover");
        }

        protected internal override void OnReveal()
        {
            base.OnReveal();
            Log.Add($"{Tag}.reveal");
        }

        protected internal override void OnRefocus(object? userData)
        {
            base.OnRefocus(userData);
            Log.Add($"{Tag}.refocus");
        }

        protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
        {
            base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
            // The second number is the place within the group, counted from 1 at the bottom.
            Log.Add($"{Tag}.depth {uiGroupDepth} {depthInUIGroup}");
        }
    }

    private void WriteTemplate(string assetName, string rootName)
    {
        // Callers ask for `Forms/A.prefab`, but the file on disk is `Forms/A.scene.json`; the
        // extension must be changed the same way for a template to be found.
        var path = Path.Combine(m_Engine.Options.DataPath, Path.ChangeExtension(assetName, ".scene.json"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // With `$$` only double braces interpolate, so the single braces of the JSON stay literal.
        // `FullName` joins a nested type with a plus sign, as in `UIModuleTests+RecordingForm`.
        File.WriteAllText(path, $$"""
            {"objects":[{"name":"{{rootName}}","rect":{},"components":[{"type":"{{typeof(RecordingForm).FullName}}"}]}]}
            """);
    }

    [Fact]
    public void A_form_loads_on_the_next_frame_then_is_placed_initialised_opened_and_told_its_depth()
    {
        var id = m_UI.OpenUIForm("Forms/A.prefab", "Default", userData: "u");
        Assert.True(m_UI.IsLoadingUIForm(id));
        // No callback runs inside `OpenUIForm` itself; all of them come with the frame below.
        Assert.Empty(RecordingForm.Log);

        m_Engine.Step();

        var form = m_UI.GetUIForm(id)!;
        Assert.Equal("Forms/A.prefab", form.UIFormAssetName);
        Assert.Equal("UI Group - Default", form.Transform.Parent!.SceneObject.Name);
        // The form hangs under its group's object, and that one directly under the instance root.
        Assert.Same(m_UI.InstanceRoot, form.Transform.Parent.Parent);
        Assert.Equal(["A.init u", "A.open", "A.resume", "A.reveal", "A.depth 3 1"], RecordingForm.Log);
        Assert.True(form.Logic!.Visible);
    }

    [Fact]
    public void A_second_form_covers_the_first_and_pauses_it_only_when_it_pauses_covered_forms()
    {
        var a = m_UI.OpenUIForm("Forms/A.prefab", "Default");
        m_Engine.Step();
        // Drops the entries from opening A, so the comparison below starts with B.
        RecordingForm.Log.Clear();
        m_UI.OpenUIForm("Forms/B.prefab", "Default", pauseCoveredUIForm: true);
        m_Engine.Step();
        // B finishes opening on top at place 2 before A hears that it is covered. A is paused as
        // well because B was opened with `pauseCoveredUIForm`.
        Assert.Equal(["B.init ", "B.open", "B.resume", "B.reveal", "B.depth 3 2", "A.cover", "A.pause", "A.depth 3 1"], RecordingForm.Log);

        RecordingForm.Log.Clear();
        m_UI.RefocusUIForm(m_UI.GetUIForm(a)!);
        // A moves from place 1 to 2 and B from 2 to 1. B is covered but not paused, since A was
        // opened without the pause flag; the refocus call itself comes last.
        Assert.Equal(["A.resume", "A.reveal", "A.depth 3 2", "B.cover", "B.depth 3 1", "A.refocus"], RecordingForm.Log);
        Assert.Same(m_UI.GetUIForm(a), m_UI.GetUIGroup("Default")!.CurrentUIForm);
    }

    [Fact]
    public void Closing_a_form_hides_it_reveals_the_one_below_and_destroys_the_instance()
    {
        var a = m_UI.OpenUIForm("Forms/A.prefab", "Default");
        var b = m_UI.OpenUIForm("Forms/B.prefab", "Default", pauseCoveredUIForm: true);
        m_Engine.Step();
        // Fetched before the close, because the id no longer leads to the form afterwards.
        var formB = m_UI.GetUIForm(b)!;
        var closed = new List<int>();
        m_UI.Manager.CloseUIFormComplete += e => closed.Add(e.SerialId);
        RecordingForm.Log.Clear();

        m_UI.CloseUIForm(b);

        // B is covered and paused before it closes, and only then does A resume. False marks an
        // ordinary close, in contrast to a shutdown.
        Assert.Equal(["B.cover", "B.pause", "B.close False", "A.resume", "A.reveal", "A.depth 3 1"], RecordingForm.Log);
        Assert.Equal([b], closed);
        Assert.False(EngineObject.IsLive(formB.SceneObject));
        Assert.False(m_UI.HasUIForm(b));
        Assert.True(m_UI.HasUIForm(a));
    }

    [Fact]
    public void A_form_closed_while_loading_is_never_instantiated_and_a_missing_template_fails()
    {
        var failures = new List<string>();
        m_UI.Manager.OpenUIFormFailure += e => failures.Add(e.UIFormAssetName);
        var id = m_UI.OpenUIForm("Forms/A.prefab", "Default");
        // Closed before any frame has run, so the load is still pending.
        m_UI.CloseUIForm(id);
        Assert.False(m_UI.IsLoadingUIForm(id));
        m_UI.OpenUIForm("Forms/Missing.prefab", "Default");
        m_Engine.Step();

        Assert.Empty(RecordingForm.Log);
        Assert.Empty(m_UI.GetAllLoadedUIForms());
        // `A` is the root name in the template, so finding no such object shows that no instance
        // was made.
        Assert.Null(SceneObject.Find("A"));
        // The cancelled form is not reported as a failure; only the missing template is.
        Assert.Equal(["Forms/Missing.prefab"], failures);
        // An unknown group throws at the call, unlike a missing template, which is reported
        // through the event.
        Assert.Throws<FrameworkException>(() => m_UI.OpenUIForm("Forms/A.prefab", "NoSuchGroup"));
    }

    [Fact]
    public void Groups_are_created_by_helper_type_name_and_a_taken_name_is_refused()
    {
        Assert.False(m_UI.AddUIGroup("Default", 9));
        Assert.Equal(1, m_UI.UIGroupCount);
        var helper = m_UI.GetUIGroup("Default")!.Helper;
        Assert.IsType<DefaultUIGroupHelper>(helper);
        // Still 3 and not 9: the refused second call did not change the existing group.
        Assert.Equal(3, ((DefaultUIGroupHelper)helper).Depth);
        Assert.Equal(UIComponent.UILayer, helper.SceneObject.Layer);
    }

    [Fact]
    public void Destroying_the_component_closes_open_forms_as_a_shutdown()
    {
        m_UI.OpenUIForm("Forms/A.prefab", "Default");
        m_Engine.Step();
        RecordingForm.Log.Clear();
        EngineObject.Destroy(m_UI.SceneObject);
        // True tells the form that it closes because its owner goes away. No frame is needed for
        // this.
        Assert.Contains("A.close True", RecordingForm.Log);
    }
}
