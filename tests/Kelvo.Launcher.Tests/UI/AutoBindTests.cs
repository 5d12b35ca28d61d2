using System.Text.Json.Nodes;
using Kelvo.AutoBind;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Launcher.Tests.UI;

public sealed class AutoBindTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private static string[] Errors() => EngineLog.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Text).ToArray();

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
}
