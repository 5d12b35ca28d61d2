/*
 * Checks the meshes built by the radar chart and by the outline and shadow effects, reading
 * vertices and indices straight from a VertexHelper. NewChart and NewQuad create graphics, and
 * Build asks them for a mesh without any canvas. Charts need a particular order: set the side
 * count, step a frame so it is taken over, then build twice, because the first build yields no
 * chart geometry. Effects need no such warm-up, since Build applies those attached to the graphic.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Launcher.Tests.UI;

public sealed class RadarAndOutlineTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    // Charts stand outside any canvas, so only the test builds their meshes.
    private static RadarMap NewChart(float width, float height)
    {
        var so = new SceneObject("Radar", rectTransform: true);
        so.RectTransform!.SizeDelta = new Vector2(width, height);
        return so.AddComponent<RadarMap>();
    }

    private static VertexHelper Build(Graphic g, VertexHelper? vh = null)
    {
        vh ??= new VertexHelper();
        g.BuildMesh(vh);
        return vh;
    }

    private static List<(int, int, int)> Triangles(VertexHelper vh) =>
        Enumerable.Range(0, vh.CurrentIndexCount / 3).Select(i => (vh.Indices[3 * i], vh.Indices[3 * i + 1], vh.Indices[3 * i + 2])).ToList();

    /// <summary>
    /// The outer radius is half the shorter side, so both rectangles give 50.
    /// </summary>
    [Theory]
    [InlineData(200, 100)]
    [InlineData(100, 200)]
    public void A_default_chart_is_a_regular_hexagon_at_the_outer_radius_from_its_second_build(float w, float h)
    {
        var chart = NewChart(w, h);
        Assert.Empty(chart.EachPercent!);
        Assert.Equal(50f, chart.MaxDistance);
        m_Engine.Step();

        var first = new VertexHelper();
        // The helper is filled beforehand to show that the first build leaves it exactly as it
        // was, neither cleared nor added to.
        first.AddVert(new Vector3(9, 9, 9), new Color32(1, 2, 3), Vector2.Zero);
        Build(chart, first);
        Assert.Equal(1, first.CurrentVertCount);

        var vh = Build(chart);
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f], chart.EachPercent!);
        Assert.Equal(7, vh.CurrentVertCount);
        Assert.Equal(Vector3.Zero, vh.Vertices[0].Position);
        Assert.Equal(new Vector3(50, 0, 0), vh.Vertices[1].Position);
        Assert.All(vh.Vertices.Skip(1), v => Assert.Equal(50f, v.Position.Length(), 3));
        // Vertex 0 is the centre and the corners follow from 1, so n sides make n triangles. The
        // last one closes the fan by returning to corner 1.
        Assert.Equal([(0, 1, 2), (0, 2, 3), (0, 3, 4), (0, 4, 5), (0, 5, 6), (0, 6, 1)], Triangles(vh));
        Assert.All(vh.Vertices, v => Assert.Equal((new Color32(255, 255, 255), Vector2.Zero), (v.Color, v.Uv0)));
    }

    [Fact]
    public void Values_are_clamped_and_place_corners_between_the_inner_and_outer_radius()
    {
        var chart = NewChart(200, 200);
        chart.SideCount = 5;
        chart.MinDistance = 10;
        m_Engine.Step();
        // Assigned after the step, when the side count of 5 is already in force, so the array
        // length matches it.
        chart.EachPercent = [-0.5f, 0f, 0.5f, 1f, 2f];
        Build(chart);
        var vh = Build(chart);

        // Radius is inner + (outer - inner) × value, with the value held to 0..1: 0.5 gives 10 +
        // 90 × 0.5 = 55, while -0.5 and 2 end at 10 and 100.
        Assert.Equal([10f, 10f, 55f, 100f, 100f], vh.Vertices.Skip(1).Select(v => MathF.Round(v.Position.Length(), 3)));
        Assert.Equal(5, Triangles(vh).Count);
    }

    [Fact]
    public void Side_count_changes_keep_the_remaining_values_and_add_full_ones_and_counts_below_three_are_ignored()
    {
        var chart = NewChart(100, 100);
        m_Engine.Step();
        chart.EachPercent = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f];
        chart.SideCount = 4;
        m_Engine.Step();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], chart.EachPercent!);
        // Growing back does not restore the values cut off earlier; new sides start at 1.
        chart.SideCount = 8;
        m_Engine.Step();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 1f, 1f, 1f, 1f], chart.EachPercent!);
        foreach (var bad in new[] { 2, 0, -3 })
        {
            chart.SideCount = bad;
            m_Engine.Step();
            Assert.Equal(8, chart.EachPercent!.Length);
        }
    }

    [Fact]
    public void The_outer_radius_follows_the_rectangle_and_the_first_corner_the_initial_angle()
    {
        var chart = NewChart(80, 120);
        m_Engine.Step();
        Build(chart);
        // The build overwrites this with half the shorter side, 40, so a radius set by hand does
        // not last. A quarter turn puts the first corner straight up at (0, 40).
        chart.MaxDistance = 500;
        chart.InitialRadian = MathF.PI / 2;
        var vh = Build(chart);

        Assert.Equal(40f, chart.MaxDistance);
        Assert.Equal(0f, vh.Vertices[1].Position.X, 4);
        Assert.Equal(40f, vh.Vertices[1].Position.Y, 4);
    }

    /// <summary>
    /// The count of 2 is set before the first frame, so it is refused and no default takes its
    /// place, leaving zero sides.
    /// </summary>
    [Fact]
    public void A_chart_that_never_took_a_side_count_builds_only_its_centre()
    {
        var chart = NewChart(100, 100);
        chart.SideCount = 2;
        m_Engine.Step();
        Build(chart);
        var vh = Build(chart);
        Assert.Equal((1, 0), (vh.CurrentVertCount, vh.CurrentIndexCount));
    }

    private static Image NewQuad(out SceneObject so)
    {
        so = new SceneObject("Txt", rectTransform: true);
        so.RectTransform!.SizeDelta = new Vector2(20, 10);
        return so.AddComponent<Image>();
    }

    /// <summary>
    /// The vertex stream lists three vertices per triangle, so the quad's 4 shared vertices become
    /// 6 and nine copies make 54, with one index per vertex.
    /// </summary>
    [Fact]
    public void The_outline_makes_nine_copies_shifted_round_the_untouched_graphic_drawn_last()
    {
        var image = NewQuad(out var so);
        var plain = new List<UIVertex>();
        Build(image).GetUIVertexStream(plain);
        so.AddComponent<BetterOutlinePkg>();
        var vh = Build(image);
        var n = plain.Count;

        Assert.Equal(6, n);
        Assert.Equal(9 * n, vh.CurrentVertCount);
        // The order matters to the comparison: x rises from -1 to 1, y falls within each x, and
        // the centre is left out because the original goes last, on top of the copies.
        var offsets = new[] { (-1, 1), (-1, 0), (-1, -1), (0, 1), (0, -1), (1, 1), (1, 0), (1, -1) };
        for (var copy = 0; copy < 8; copy++)
        {
            for (var i = 0; i < n; i++)
            {
                var v = vh.Vertices[copy * n + i];
                Assert.Equal(plain[i].Position + new Vector3(offsets[copy].Item1, offsets[copy].Item2, 0), v.Position);
                Assert.Equal(new Color32(0, 0, 0, 128), v.Color);
            }
        }

        Assert.Equal(plain.Select(v => (v.Position, v.Color)), vh.Vertices.Skip(8 * n).Select(v => (v.Position, v.Color)));
        Assert.Equal(9 * n, vh.CurrentIndexCount);
    }

    [Fact]
    public void Inactive_effects_leave_the_mesh_as_built_and_the_plain_shadows_behave_as_the_engines()
    {
        var image = NewQuad(out var so);
        var outline = so.AddComponent<BetterOutlinePkg>();
        outline.Enabled = false;
        var vh = Build(image);
        // Four vertices show that a disabled effect skips even the expansion into a triangle
        // stream.
        Assert.Equal((4, 6), (vh.CurrentVertCount, vh.CurrentIndexCount));

        EngineObject.Destroy(outline);
        so.AddComponent<ModifiedShadowPkg>();
        vh = Build(image);
        // The base effect expands the quad to 6 vertices but adds no copy, whereas the shadow
        // below adds one and reaches 12.
        Assert.Equal((6, 6), (vh.CurrentVertCount, vh.CurrentIndexCount));

        var shadowed = NewQuad(out var other);
        other.AddComponent<BetterShadowPkg>();
        Assert.Equal(12, Build(shadowed).CurrentVertCount);
    }
}
