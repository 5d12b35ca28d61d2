/*
 * Checks what the UI system hands to a rendering backend for one frame: draw order, group opacity,
 * pixel rectangles, and which objects are left out. Each test builds a tree with UITestScene,
 * calls m_Engine.Step(), then reads m_Backend.LastFrame, so a change to the tree shows only after
 * another step. The constructor attaches the backend before any test body runs. Screen size is
 * static state that outlives a test, so Dispose puts it back.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly HeadlessBackend m_Backend = new();

    public DrawListTests()
    {
        m_Engine.Host.Backend = m_Backend;
    }

    public void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Engine.Dispose();
    }

    [Fact]
    public void Commands_follow_sorting_order_then_hierarchy()
    {
        // High is created before Low, and Nested sits between L2 and L3, so neither creation order
        // nor plain tree order could give the expected list. Nested leaves its parent's order 1
        // for its own 9 and is drawn after H1 at 5.
        var high = UITestScene.RootCanvas("High", sortingOrder: 5);
        UITestScene.Widget<Image>(high, "H1", Vector2.Zero, new Vector2(10, 10));
        var low = UITestScene.RootCanvas("Low", sortingOrder: 1);
        UITestScene.Widget<Image>(low, "L1", Vector2.Zero, new Vector2(10, 10));
        UITestScene.Widget<Image>(low, "L2", Vector2.Zero, new Vector2(10, 10));
        var nested = UITestScene.OverrideCanvas(low, "Nested", sortingOrder: 9);
        UITestScene.Widget<Image>(nested, "N1", Vector2.Zero, new Vector2(10, 10));
        UITestScene.Widget<Image>(low, "L3", Vector2.Zero, new Vector2(10, 10));

        m_Engine.Step();

        var frame = m_Backend.LastFrame!;
        Assert.Equal(["L1", "L2", "L3", "H1", "N1"], frame.Commands.Select(c => c.SourceName));
        Assert.Equal([1, 1, 1, 5, 9], frame.Commands.Select(c => c.SortingOrder));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_ignored()
    {
        var root = UITestScene.RootCanvas();
        var outer = UITestScene.Child(root, "Outer", Vector2.Zero, new Vector2(100, 100));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UITestScene.Child(outer, "Inner", Vector2.Zero, new Vector2(50, 50));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        var own = UITestScene.Child(outer, "Own", Vector2.Zero, new Vector2(50, 50));
        var g = own.AddComponent<CanvasGroup>();
        g.Alpha = 0.6f;
        g.IgnoreParentGroups = true;
        own.AddComponent<Image>();

        m_Engine.Step();

        var frame = m_Backend.LastFrame!;
        var innerCmd = frame.FindBySource("Inner")!;
        // The two groups multiply to 0.5 * 0.5 = 0.25. The command's Alpha holds only the group
        // product; the image's own 0.8 goes into the vertex colours, as 0.8 * 0.25 * 255 = 51.
        Assert.Equal(0.25f, innerCmd.Alpha, 4);
        Assert.All(innerCmd.Colors, c => Assert.Equal((byte)51, c.A));
        // With IgnoreParentGroups the outer 0.5 is dropped, so the result is 0.6 and not 0.3.
        Assert.Equal(0.6f, frame.FindBySource("Own")!.Alpha, 4);
    }

    [Fact]
    public void Rectangles_land_in_screen_pixels_and_scale_with_the_screen()
    {
        var root = UITestScene.RootCanvas();
        // The canvas centre is (640, 360) and canvas Y points up, so this box is centred 100
        // pixels from the left and top edges and its corner lands on (0, 0).
        var img = UITestScene.Widget<Image>(root, "Box", new Vector2(-540, 260), new Vector2(200, 200));

        m_Engine.Step();
        Assert.Equal(new Vector4(0, 0, 200, 200), m_Backend.LastFrame!.FindBySource("Box")!.ScreenRect);

        Screen.Width = 2560;
        Screen.Height = 1440;
        m_Engine.Step();
        Assert.Equal(new Vector4(0, 0, 400, 400), m_Backend.LastFrame!.FindBySource("Box")!.ScreenRect);
        // Screen centres are measured from the top left too: (100, 100) doubled by the scale
        // factor.
        Assert.Equal(new Vector2(200, 200), UIRuntime.GetScreenCenter(img.RectTransform));
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_drawn_and_text_becomes_glyphs()
    {
        var root = UITestScene.RootCanvas();
        // Two ways of hiding are covered: here the whole object is switched off, on the next line
        // only its Image component.
        UITestScene.Child(root, "Hidden", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>().SceneObject.SetActive(false);
        UITestScene.Widget<Image>(root, "Off", Vector2.Zero, new Vector2(10, 10)).Enabled = false;
        var text = UITestScene.Widget<Text>(root, "Label", Vector2.Zero, new Vector2(400, 40));
        text.text = "初始化中...";
        text.FontSize = 20;

        m_Engine.Step();

        var frame = m_Backend.LastFrame!;
        Assert.Null(frame.FindBySource("Hidden"));
        Assert.Null(frame.FindBySource("Off"));
        var run = frame.FindBySource("Label")!;
        Assert.Equal(DrawKind.Text, run.Kind);
        Assert.Equal("初始化中...", run.Text);
        // One glyph is expected per Unicode code point, seven for this string, in text order.
        Assert.Equal("初始化中...".EnumerateRunes().Select(r => r.Value), run.Glyphs.Select(g => g.CodePoint));
        Assert.All(run.Glyphs, g => Assert.Equal(20, g.Size, 3));
    }
}
