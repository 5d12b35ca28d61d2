using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    public sealed class Holder : Behaviour
    {
        public int Number;
        public List<Component> Bound = new();
        public SceneObject? Target;
        public int NumberAtWake = -1;
        public int BoundAtWake = -1;

        [Serialized]
        private string m_Secret = string.Empty;

        public string Secret => m_Secret;

        protected override void Wake()
        {
            NumberAtWake = Number;
            BoundAtWake = Bound.Count;
        }
    }

    [Fact]
    public void Scene_file_builds_objects_sets_fields_and_references_before_wake()
    {
        var json = """
        {"objects":[{"name":"Root","components":[{"type":"Kelvo.Engine.Tests.SceneLoaderTests+Holder","fields":{
            "Number":5,"m_Secret":"s","Target":{"$ref":"Root/Child"},
            "Bound":[{"$ref":"Root/Child","$component":"Kelvo.Engine.Tests.SceneLoaderTests+Holder"}]}}],
          "children":[{"name":"Child","active":false,"rect":{"size":[10,20]},"components":[{"type":"Kelvo.Engine.Tests.SceneLoaderTests+Holder"}]}]}]}
        """;
        var roots = SceneLoader.LoadAdditive(json);
        var holder = roots[0].GetComponent<Holder>()!;
        Assert.Equal(5, holder.NumberAtWake);
        Assert.Equal(1, holder.BoundAtWake);
        Assert.Equal("s", holder.Secret);
        var child = roots[0].Transform.Find("Child")!.SceneObject;
        Assert.Same(child, holder.Target);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(10, 20), child.RectTransform!.SizeDelta);
        Assert.Equal(-1, child.GetComponent<Holder>()!.NumberAtWake);
    }

    [Theory]
    [InlineData("{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"No.Such.Type\"}]}]}", "Unknown component type")]
    [InlineData("{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"Kelvo.Engine.Tests.SceneLoaderTests+Holder\",\"fields\":{\"Nope\":1}}]}]}", "has no field")]
    [InlineData("{\"objects\":[{\"name\":\"A\",\"components\":[{\"type\":\"Kelvo.Engine.Tests.SceneLoaderTests+Holder\",\"fields\":{\"Target\":{\"$ref\":\"B\"}}}]}]}", "missing object")]
    [InlineData("{}", "no \"objects\"")]
    public void Bad_scene_files_fail_with_a_clear_message(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SceneLoader.LoadAdditive(json));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }
}
