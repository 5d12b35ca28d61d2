/*
 * Checks that a UI tree written as JSON loads into working widgets and draws as expected. The one
 * test loads Scene through SceneLoader, runs a single m_Engine.Step(), and then compares component
 * values and the last draw list with numbers that follow from the JSON, so the two must be changed
 * together.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.UI;

public sealed class WidgetSceneTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Fields are set by their member names, private ones included, and enums by name. The slider
    /// refers to its fill by object path and component type, ahead of the place where that object
    /// is defined.
    /// </summary>
    private const string Scene = """
    {"objects":[
      {"name":"UI","rect":{},"components":[
         {"type":"Kelvo.Engine.Canvas","fields":{"m_SortingOrder":3}},
         {"type":"Kelvo.Engine.CanvasScaler","fields":{"ReferenceResolution":{"X":1280,"Y":720},"MatchWidthOrHeight":1}},
         {"type":"Kelvo.Engine.GraphicRaycaster"},
         {"type":"Kelvo.Engine.CanvasGroup","fields":{"Alpha":0.5}}],
       "children":[
         {"name":"Bar","rect":{"size":[400,20]},"components":[
            {"type":"Kelvo.Engine.Image","fields":{"m_Color":"#20202080"}},
            {"type":"Kelvo.Engine.Slider","fields":{"m_Value":0.25,"m_FillRect":{"$ref":"UI/Bar/Fill","$component":"Kelvo.Engine.RectTransform"}}}],
          "children":[
            {"name":"Fill","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0]},"components":[
               {"type":"Kelvo.Engine.Image","fields":{"m_Color":[0.2,0.6,1]}}]}]},
         {"name":"Label","rect":{"pos":[0,60],"size":[300,30]},"components":[
            {"type":"Kelvo.Engine.Text","fields":{"m_Text":"提示","m_FontSize":24,"m_Alignment":"MiddleCenter"}},
            {"type":"Kelvo.Engine.Shadow","fields":{"m_EffectDistance":{"X":2,"Y":-2}}}]},
         {"name":"Btn","rect":{"pos":[0,-60],"size":[160,40]},"components":[
            {"type":"Kelvo.Engine.Image"},
            {"type":"Kelvo.Engine.Button","fields":{"m_Interactable":false}}]}]}]}
    """;

    [Fact]
    public void Widgets_load_from_a_scene_file_and_draw()
    {
        var roots = SceneLoader.LoadAdditive(Scene);
        var ui = roots[0];
        var bar = ui.Transform.Find("Bar")!.SceneObject;
        var slider = bar.GetComponent<Slider>()!;
        var button = ui.Transform.Find("Btn")!.SceneObject.GetComponent<Button>()!;

        m_Engine.Step();

        Assert.Equal(0.25f, slider.Value);
        // The file gives Fill an anchorMax of (1, 1); the slider has pulled X in to its value.
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.False(button.Interactable);
        // The JSON names no target graphic, so the button has taken the Image on its own object.
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
        var frame = UIRuntime.LastDrawList!;
        // Parents are drawn before their children, and siblings in file order.
        Assert.Equal(["Bar", "Fill", "Label", "Btn"], frame.Commands.Select(c => c.SourceName));
        Assert.All(frame.Commands, c => Assert.Equal(3, c.SortingOrder));
        Assert.Equal(0.5f, frame.FindBySource("Bar")!.Alpha);
        // Bar is 400 by 20 around (640, 360), so its left edge is 440 and its top 350; a quarter
        // of 400 is 100.
        Assert.Equal(new Vector4(440, 350, 100, 20), frame.FindBySource("Fill")!.ScreenRect);
        // The alpha 0x80 is halved by the group's 0.5 to 0x40, and the colour channels stay as
        // they are.
        Assert.Equal(new Color32(0x20, 0x20, 0x20, 0x40), frame.FindBySource("Bar")!.Colors[0]);
        var label = frame.FindBySource("Label")!;
        Assert.Equal("提示", label.Text);
        Assert.Equal(4, label.Glyphs.Count); // two glyphs and their shadows
    }
}
