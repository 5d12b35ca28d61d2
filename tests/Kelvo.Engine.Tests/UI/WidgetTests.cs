/*
 * Checks the behaviour of single widgets: canvas scaling, slider, toggle group, dropdown and
 * horizontal layout. Listeners collect the values that change events carry, so the tests prove
 * both what is reported and what stays silent. Property changes take effect at once, while layout
 * is read after m_Engine.Step().
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose()
    {
        // The scaling test changes this static size, and the other tests compute positions from
        // 1280 by 720.
        Screen.Width = 1280;
        Screen.Height = 720;
        m_Engine.Dispose();
    }

    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio: 2560 by 720 gives 2 or 1. In the
    /// rows with 0.5 both ratios are equal, so they do not depend on how the two are blended.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void Scaler_follows_the_screen_against_1280_by_720(int w, int h, float match, float expected)
    {
        var scaler = UITestScene.RootCanvas().GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1280, 720), scaler.ReferenceResolution);
        scaler.MatchWidthOrHeight = match;
        Screen.Width = w;
        Screen.Height = h;
        Assert.Equal(expected, scaler.ComputeScaleFactor(), 4);
    }

    [Fact]
    public void Slider_limits_its_value_notifies_changes_and_follows_a_press()
    {
        var root = UITestScene.RootCanvas();
        var bar = UITestScene.Child(root, "Bar", Vector2.Zero, new Vector2(400, 20));
        var fill = UITestScene.Child(bar, "Fill", Vector2.Zero, Vector2.Zero);
        // Stretched anchors let the slider set the fill's width by moving AnchorMax.X alone.
        fill.RectTransform!.StretchToParent();
        fill.AddComponent<Image>();
        bar.AddComponent<Image>();
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // 2 is limited to 1 and reported once; the repeat changes nothing and stays silent.
        // SetValueWithoutNotify also limits, here to 0, and the NaN adds no event, so only 1 is
        // seen.
        slider.Value = 2;
        slider.Value = 2;
        slider.SetValueWithoutNotify(-1);
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal([1f], seen);

        // The bar runs from x = 440 to 840, so a press at 540 is 100 / 400 = 0.25 of the way.
        m_Engine.Down(new Vector2(540, 360));
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(new Vector2(0.25f, 1), fill.RectTransform.AnchorMax);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on_and_a_click_flips_them()
    {
        var root = UITestScene.RootCanvas();
        var group = root.AddComponent<ToggleGroup>();
        var a = UITestScene.Widget<Image>(root, "A", new Vector2(-100, 0), new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
        var b = UITestScene.Widget<Image>(root, "B", new Vector2(100, 0), new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
        var check = UITestScene.Widget<Image>(b.SceneObject, "Check", Vector2.Zero, new Vector2(20, 20));
        check.RaycastTarget = false;
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        // Set before the listeners are added, so this first change is not in the list.
        a.IsOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a{v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b{v}"));

        m_Engine.Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        m_Engine.Click(b);
        Assert.True(b.IsOn); // the group keeps one on
        // The toggle that goes off reports before the one that was clicked, and the second click
        // reports nothing. Lower case evens out the "True" and "False" that bool formatting gives.
        Assert.Equal(["afalse", "btrue"], changes.Select(c => c.ToLowerInvariant()));
    }

    [Fact]
    public void Dropdown_shows_the_chosen_option_in_its_caption()
    {
        var root = UITestScene.RootCanvas();
        var caption = UITestScene.Widget<Text>(root, "Caption", Vector2.Zero, new Vector2(100, 30));
        var drop = UITestScene.Widget<Image>(root, "Drop", Vector2.Zero, new Vector2(100, 30)).SceneObject.AddComponent<Dropdown>();
        drop.CaptionText = caption;
        drop.AddOptions(["简体中文", "English"]);
        var chosen = new List<int>();
        drop.onValueChanged.AddListener(chosen.Add);

        // Option 0 appears as soon as options are added, without a step.
        Assert.Equal("简体中文", caption.text);
        drop.Value = 5;
        Assert.Equal("English", caption.text);
        // With two options, 5 is limited to index 1, and the event carries the limited value.
        Assert.Equal([1], chosen);
    }
}

/// <summary>
/// Checks the positions a horizontal layout group gives its children, which are recomputed in
/// m_Engine.Step().
/// </summary>
public sealed class LayoutGroupTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Row_centres_its_active_children_and_closes_the_gap_of_a_hidden_one()
    {
        var root = UITestScene.RootCanvas();
        var row = UITestScene.Child(root, "Row", Vector2.Zero, new Vector2(600, 60));
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 20;
        // The odd start position shows that the group overrides both X and Y.
        var a = UITestScene.Child(row, "A", new Vector2(999, 5), new Vector2(100, 40));
        var b = UITestScene.Child(row, "B", Vector2.Zero, new Vector2(100, 40));
        var c = UITestScene.Child(row, "C", Vector2.Zero, new Vector2(100, 40));

        m_Engine.Step();
        // Three widths and two gaps make 340, so the row starts at -170 and the first centre is at
        // -120.
        Assert.Equal([-120f, 0f, 120f], new[] { a, b, c }.Select(o => o.RectTransform!.AnchoredPosition.X));

        b.SetActive(false);
        m_Engine.Step();
        // Without B the row is 2 * 100 + 20 = 220 wide, which puts the centres at -60 and 60.
        Assert.Equal(new Vector2(-60, 0), a.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(60, 0), c.RectTransform!.AnchoredPosition);
    }
}
