/*
 * Checks how mesh effects rewrite the geometry of a graphic, using Shadow and a test subclass that
 * repeats its pass. An image's quad is expanded to a stream of six vertices, two triangles, and an
 * effect puts shifted copies in front of it, so the original comes last and is painted on top. The
 * tests fetch the finished mesh with GetMesh, then disable the effect and call BuildMesh on a
 * separate VertexHelper to get a plain mesh to compare with.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.UI;

public sealed class MeshEffectTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private static Image MakeImage(Color color)
    {
        var root = UITestScene.RootCanvas();
        var img = UITestScene.Widget<Image>(root, "Img", Vector2.Zero, new Vector2(100, 50));
        img.Color = color;
        return img;
    }

    [Fact]
    public void Shadow_puts_a_shifted_copy_in_its_colour_under_the_graphic()
    {
        var img = MakeImage(new Color(1, 1, 1, 0.5f));
        var shadow = img.SceneObject.AddComponent<Shadow>();

        var mesh = img.GetMesh();

        // Four shared corners become six unshared vertices once an effect runs, and the shadow
        // doubles them: 2 * 6 = 12.
        Assert.Equal(12, mesh.CurrentVertCount);
        Assert.Equal(12, mesh.CurrentIndexCount);
        var plain = new VertexHelper();
        // The shadowed mesh has to be fetched before this, because the same image now builds
        // without its effect.
        shadow.Enabled = false;
        img.BuildMesh(plain);
        Assert.Equal(4, plain.CurrentVertCount);

        var stream = new List<UIVertex>();
        plain.GetUIVertexStream(stream);
        for (var i = 0; i < 6; i++)
        {
            var s = mesh.Vertices[i];
            Assert.Equal(stream[i].Position + new Vector3(1, -1, 0), s.Position);
            // Effect alpha 128 scaled by the vertex alpha 128: 128 * 128 / 255 in whole numbers.
            Assert.Equal(new Color32(0, 0, 0, 64), s.Color);
            // Vertices 6 to 11 are the graphic itself, unchanged by the shadow pass.
            Assert.Equal(stream[i], mesh.Vertices[i + 6]);
        }
    }

    [Fact]
    public void Shadow_without_graphic_alpha_keeps_its_own_alpha_and_redraws_when_changed()
    {
        var img = MakeImage(new Color(1, 1, 1, 0.5f));
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.UseGraphicAlpha = false;
        shadow.EffectColor = new Color(1, 0, 0, 1);
        shadow.EffectDistance = new Vector2(3, 4);

        // The count is taken after the setters, so it shows that they leave the rebuild to the
        // next GetMesh, and that a second GetMesh with nothing changed reuses the result.
        var builds = img.RebuildCount;
        var mesh = img.GetMesh();
        Assert.Equal(builds + 1, img.RebuildCount);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[0].Color);
        img.GetMesh();
        Assert.Equal(builds + 1, img.RebuildCount);

        m_Engine.Step();
        var cmd = UIRuntime.LastDrawList!.FindBySource("Img")!;
        Assert.Equal(12, cmd.Indices.Count);
        // Position 6 is the original of shadow vertex 0. The effect distance (3, 4) arrives as (3,
        // -4) because draw list positions have Y pointing down.
        Assert.Equal(cmd.Positions[6] + new Vector2(3, -4), cmd.Positions[0]);
    }

    /// <summary>Eight shifted passes of the shadow operation, as an outline effect makes them.</summary>
    private sealed class EightWay : Shadow
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            if (!IsActive())
            {
                return;
            }

            var verts = new List<UIVertex>();
            vh.GetUIVertexStream(verts);
            // Taken before the loop, since the list grows by this many vertices with each pass.
            var n = verts.Count;
            var start = 0;
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0)
                    {
                        continue;
                    }

                    // A pass shifts the range it is given and leaves an untouched copy right after
                    // it. Moving start on by n makes that copy the input of the next pass, so
                    // shifts do not add up.
                    ApplyShadow(verts, EffectColor, start, start + n, EffectDistance.X * dx, EffectDistance.Y * dy);
                    start += n;
                }
            }

            // verts already contains the original triangles, so keeping the old contents would
            // draw the graphic twice.
            vh.Clear();
            vh.AddUIVertexTriangleStream(verts);
        }
    }

    [Fact]
    public void Repeated_shadow_passes_leave_the_untouched_graphic_last()
    {
        var img = MakeImage(Color.White);
        img.SceneObject.AddComponent<EightWay>();

        var mesh = img.GetMesh();

        Assert.Equal(9 * 6, mesh.CurrentVertCount);
        var plain = new List<UIVertex>();
        var vh = new VertexHelper();
        img.GetComponent<EightWay>()!.Enabled = false;
        img.BuildMesh(vh);
        vh.GetUIVertexStream(plain);
        // The first pass has dx = dy = -1, which turns the distance (1, -1) into (-1, 1). The
        // eighth, with both at 1, starts at vertex 42, and the untouched graphic fills 48 to 53.
        Assert.Equal(plain[0].Position + new Vector3(-1, 1, 0), mesh.Vertices[0].Position);
        Assert.Equal(plain[0].Position + new Vector3(1, -1, 0), mesh.Vertices[7 * 6].Position);
        Assert.Equal(plain, mesh.Vertices.Skip(8 * 6));
    }
}
