/*
 * Tests how view components are bound by node name, from the rule that splits a name to the scene
 * file that carries the result. SceneBinder walks a scene's JSON and fills the m_BindComs lists of
 * its ComponentAutoBindTool nodes; at run time GetBindComponent reads such a list by index, so
 * order matters as much as content. Bind changes a JsonNode in place and collects faults in
 * Errors, while BindFile takes a path and answers with a BindOutcome or an exception.
 */
using System.Text.Json.Nodes;
using Kelvo.AutoBind;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Launcher.Tests.UI;

public sealed class AutoBindTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Keeps entries of exactly LogType.Error in the order logged. Callers compare the full array,
    /// so an extra or reordered error fails them, and they rely on the static log being empty when
    /// a test starts.
    /// </summary>
    private static string[] Errors() => EngineLog.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text).ToArray();

    /// <summary>
    /// The part after the last underscore is the suffix, and each part before it is a prefix looked
    /// up with its case. Trans_Rect_Group_View therefore gives three fields ending in View. A name
    /// without an underscore is refused silently, an unknown or empty prefix with an error. For
    /// Btn_Foo_Close the lists still hold Btn_Close, because Btn was added before Foo failed, so
    /// filled lists alone do not mean success.
    /// </summary>
    [Theory]
    [InlineData("Btn_Img_Close", true, "Btn_Close,Img_Close", "UIButtonSuper,Image", null)]
    [InlineData("Close", false, "", "", null)]
    [InlineData("Btn_Foo_Close", false, "Btn_Close", "UIButtonSuper", "Btn_Foo_Close的命名中Foo不存在对应的组件类型，绑定失败")]
    [InlineData("btn_Close", false, "", "", "btn_Close的命名中btn不存在对应的组件类型，绑定失败")]
    [InlineData("Btn_", true, "Btn_", "UIButtonSuper", null)]
    [InlineData("_Close", false, "", "", "_Close的命名中不存在对应的组件类型，绑定失败")]
    [InlineData("VGridV_List", true, "VGridV_List", "GridView", null)]
    [InlineData("HGridV_List", true, "HGridV_List", "GridView", null)]
    [InlineData("Trans_Rect_Group_View", true, "Trans_View,Rect_View,Group_View", "Transform,RectTransform,CanvasGroup", null)]
    public void The_name_rule_reads_prefixes_and_the_suffix(string name, bool valid, string fields, string types, string? error)
    {
        var fieldNames = new List<string>();
        var typeNames = new List<string>();
        var result = new DefaultAutoBindRuleHelper().IsValidBind(new SceneObject(name).Transform, fieldNames, typeNames);

        Assert.Equal(valid, result);
        Assert.Equal(fields, string.Join(',', fieldNames));
        Assert.Equal(types, string.Join(',', typeNames));
        Assert.Equal(error is null ? [] : [error], Errors());
    }

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Slot 0 holds a fitting component, 1 a transform, 2 a destroyed component, and 3 lies just
    /// past the end. The wrong type and the destroyed entry share one message and the index past
    /// the end has its own; these calls return null, while a negative index throws.
    /// </summary>
    [Fact]
    public void Bound_components_are_fetched_by_index_and_type_with_a_log_for_misfits()
    {
        var view = new SceneObject("View");
        var tool = view.AddComponent<ComponentAutoBindTool>();
        var marker = new SceneObject("Mark").AddComponent<Marker>();
        var gone = new SceneObject("Gone").AddComponent<Marker>();
        tool.m_BindComs.AddRange([marker, view.Transform, gone]);
        EngineObject.Destroy(gone.SceneObject);

        Assert.Same(marker, tool.GetBindComponent<Marker>(0));
        Assert.Same(view.Transform, tool.GetBindComponent<Transform>(1));
        Assert.Empty(Errors());

        Assert.Null(tool.GetBindComponent<Marker>(1));
        Assert.Null(tool.GetBindComponent<Marker>(2));
        Assert.Null(tool.GetBindComponent<Marker>(3));
        Assert.Equal(["类型无效", "类型无效", "索引无效"], Errors());
        Assert.Throws<ArgumentOutOfRangeException>(() => tool.GetBindComponent<Marker>(-1));
    }

    /// <summary>
    /// Plain has no prefix and gets no entry, but its children are still walked, which is how
    /// Rect_Deep reaches Root's list. Trans_Sub has a tool of its own: the node itself is bound in
    /// Root's list, while Trans_X below it goes only to the list of Trans_Sub.
    /// </summary>
    [Fact]
    public void The_authoring_tool_writes_each_views_list_in_walk_order_and_stops_at_nested_views()
    {
        var scene = JsonNode.Parse("""
            {"objects":[{"name":"Root","components":[{"type":"ComponentAutoBindTool"}],"children":[
              {"name":"Trans_A","children":[{"name":"Txt_Inner","components":[{"type":"Kelvo.Engine.Tests.Text"}]}]},
              {"name":"Plain","children":[{"name":"Rect_Deep","rect":{}}]},
              {"name":"Trans_Sub","components":[{"type":"ComponentAutoBindTool"}],"children":[
                {"name":"Trans_X"}]}
            ]}]}
            """)!;
        var binder = new SceneBinder();
        binder.Bind(scene);

        Assert.Empty(binder.Errors);
        string Refs(JsonNode tool) => string.Join(";", tool["fields"]!["m_BindComs"]!.AsArray().Select(e => $"{e!["$ref"]}|{e["$component"]}"));
        var root = scene["objects"]![0]!;
        Assert.Equal("Root/Trans_A|Kelvo.Engine.Transform;Root/Trans_A/Txt_Inner|Kelvo.Engine.Tests.Text;Root/Plain/Rect_Deep|Kelvo.Engine.RectTransform;Root/Trans_Sub|Kelvo.Engine.Transform",
            Refs(root["components"]![0]!));
        Assert.Equal("Root/Trans_Sub/Trans_X|Kelvo.Engine.Transform", Refs(root["children"]![2]!["components"]![0]!));
        Assert.Equal(["Trans_A", "Txt_Inner", "Rect_Deep", "Trans_Sub", "Trans_X"], binder.Entries.Select(e => e.FieldName));
    }

    /// <summary>
    /// Img_Logo has a known prefix but lacks the component; Foo_Bar has an unknown prefix. Both
    /// messages come from one Bind call, so the first fault does not end the walk.
    /// </summary>
    [Fact]
    public void The_authoring_tool_reports_nodes_it_cannot_bind()
    {
        var scene = JsonNode.Parse("""
            {"objects":[{"name":"Root","components":[{"type":"ComponentAutoBindTool"}],"children":[
              {"name":"Img_Logo"},{"name":"Foo_Bar"}]}]}
            """)!;
        var binder = new SceneBinder();
        binder.Bind(scene);
        Assert.Equal(["'Root/Img_Logo' has no 'Image' for field 'Img_Logo'.", "'Root/Foo_Bar': the name has a prefix without a component type."], binder.Errors);
    }

    [Fact]
    public void The_demonstration_binds_by_index_and_counts_clicks()
    {
        var scene = JsonNode.Parse("""
            {"objects":[{"name":"Demo","rect":{},"components":[
                {"type":"Kelvo.Engine.Canvas"},{"type":"Kelvo.Engine.GraphicRaycaster"},{"type":"ComponentAutoBindTool"},{"type":"AutoBindTest"}],
              "children":[
                {"name":"Btn_Test2","rect":{"size":[120,40]},"components":[{"type":"Kelvo.Engine.Image"},{"type":"UIButtonSuper","fields":{"m_ButtonUISounds":[]}}]},
                {"name":"Drop_Test4","rect":{"pos":[0,200],"size":[120,40]},"components":[{"type":"Kelvo.Engine.Dropdown"}]},
                {"name":"Img_Test1","rect":{"pos":[300,0]},"components":[{"type":"Kelvo.Engine.Image"}]},
                {"name":"Img_Test4","rect":{"pos":[-300,0]},"components":[{"type":"Kelvo.Engine.Image"}]},
                {"name":"Txt_Test3","rect":{"pos":[0,-200]},"components":[{"type":"Kelvo.Engine.Text"}]}]}]}
            """)!;
        var binder = new SceneBinder();
        // Has to come before the load: Bind writes the list into this JSON tree, and LoadAdditive
        // gets the text made from it.
        binder.Bind(scene);
        Assert.Empty(binder.Errors);
        var root = SceneLoader.LoadAdditive(scene.ToJsonString())[0];
        m_Engine.Step();
        var button = root.Transform.Find("Btn_Test2")!.SceneObject.GetComponent<Button>()!;
        var image = root.Transform.Find("Img_Test1")!.SceneObject;

        for (var i = 0; i < 3; i++)
        {
            m_Engine.Click(button);
        }

        Assert.Equal("点击了按钮3次", root.Transform.Find("Txt_Test3")!.SceneObject.GetComponent<Text>()!.text);
        Assert.False(image.ActiveSelf);
        Assert.DoesNotContain(EngineLog.Entries, e => e.Type >= LogType.Error);
    }

    [Fact]
    public void The_shipped_launcher_scene_holds_the_lists_the_tool_writes()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "LauncherUI.scene.json");
        var shipped = JsonNode.Parse(File.ReadAllText(path))!;
        // Parsed a second time because Bind changes its tree in place; a single tree would be
        // compared with itself.
        var rebound = JsonNode.Parse(File.ReadAllText(path))!;
        var binder = new SceneBinder();
        binder.Bind(rebound);

        Assert.Empty(binder.Errors);
        // Expecting 20 entries keeps the test from passing when the binder finds nothing, since
        // both trees would then be equal as well.
        Assert.Equal(6 + 4 + 9 + 1, binder.Entries.Count);
        Assert.True(JsonNode.DeepEquals(shipped, rebound), "Run tools/Kelvo.AutoBind on the scene after changing its views.");
    }

    [Fact]
    public void The_tool_rewrites_a_scene_file_keeping_its_texts_readable_and_leaves_a_faulty_one_alone()
    {
        var good = Path.Combine(m_Engine.Root, "good.scene.json");
        File.WriteAllText(good, """
            {"objects":[{"name":"V","components":[{"type":"ComponentAutoBindTool"}],"children":[
              {"name":"Txt_Tips","components":[{"type":"Kelvo.Engine.Text","fields":{"m_Text":"初始化中..."}}]}]}]}
            """);
        var bad = Path.Combine(m_Engine.Root, "bad.scene.json");
        var badText = """{"objects":[{"name":"V","components":[{"type":"ComponentAutoBindTool"}],"children":[{"name":"Txt_Tips"}]}]}""";
        File.WriteAllText(bad, badText);

        Assert.Equal(BindOutcome.Written, new SceneBinder().BindFile(good));
        Assert.Equal(BindOutcome.NotBound, new SceneBinder().BindFile(bad));

        var written = File.ReadAllText(good);
        // System.Text.Json escapes non-ASCII characters by default, so finding the literal text
        // shows that the writer keeps it readable.
        Assert.Contains("初始化中...", written);
        Assert.Contains("\"$ref\": \"V/Txt_Tips\"", written);
        Assert.Equal(badText, File.ReadAllText(bad));
    }

    /// <summary>
    /// A written file has a space after the colon of $ref, as the test above expects, and this text
    /// has none. A needless rewrite would therefore show in the comparison even if the list stayed
    /// the same.
    /// </summary>
    [Fact]
    public void The_tool_leaves_a_scene_whose_lists_are_right_as_it_is_formatting_and_all()
    {
        var path = Path.Combine(m_Engine.Root, "bound.scene.json");
        const string text = """
            {"objects":[{"name":"V","components":[{"type":"ComponentAutoBindTool","fields":{"m_BindComs":[{"$ref":"V/Txt_Tips","$component":"Kelvo.Engine.Text"}]}}],
              "children":[{"name":"Txt_Tips","components":[{"type":"Kelvo.Engine.Text"}]}]}]}
            """;
        File.WriteAllText(path, text);

        Assert.Equal(BindOutcome.Unchanged, new SceneBinder().BindFile(path));

        Assert.Equal(text, File.ReadAllText(path));
    }

    /// <summary>
    /// All four texts are valid JSON, so the refusal is about shape: no objects key, an array at
    /// the top, objects that is not an array, and null, for which JsonNode.Parse returns a null
    /// reference.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1}""")]
    [InlineData("""[{"objects":[]}]""")]
    [InlineData("""{"objects":{"name":"V"}}""")]
    [InlineData("null")]
    public void The_tool_refuses_a_json_file_that_is_no_scene_and_leaves_it_alone(string text)
    {
        var path = Path.Combine(m_Engine.Root, "other.json");
        File.WriteAllText(path, text);

        var ex = Assert.Throws<InvalidDataException>(() => new SceneBinder().BindFile(path));

        Assert.StartsWith("not a scene", ex.Message, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(path));
    }
}
