/*
 * Drives the UI from the engine's frame phases and turns the scene's canvases into draw commands.
 * EnsureInstalled registers one system that processes pointer events in the early update and one
 * that builds, stores and submits the draw list in the render phase. BuildDrawList collects the
 * graphics by a recursive walk from the scene roots, sorts them by canvas, and converts each mesh
 * to screen pixels. Placements are computed in canvas units with y up, while the screen has its
 * origin at the top left, so conversions between them scale and flip y. PlacementOf computes the
 * same placement for a single element by climbing to its outermost canvas.
 */
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>A graphic as it lies on screen this frame, in drawing order.</summary>
public readonly record struct UIElement(Graphic Graphic, int SortingOrder, float Alpha, bool BlocksRaycasts, UIPlacement Placement, float ScaleFactor);

/// <summary>
/// The engine's UI systems: once a canvas or graphic wakes, pointer events are routed at the start of each
/// frame and the active canvases become the frame's draw list in the render phase.
/// </summary>
public static class UIRuntime
{
    private sealed class HostFields
    {
        public bool Installed;
        public DrawList? LastDrawList;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>The draw list of the last rendered frame.</summary>
    public static DrawList? LastDrawList
    {
        get => Host.LastDrawList;
        private set => Host.LastDrawList = value;
    }

    /// <summary>Installs the UI systems on the running engine (once per engine).</summary>
    public static void EnsureInstalled()
    {
        var engine = EngineHost.Current;
        // Without a running engine nothing is marked as installed, so a later call can still do
        // it.
        if (engine is null || Host.Installed)
        {
            return;
        }

        Host.Installed = true;
        LastDrawList = null;
        EventSystem.Reset();
        engine.AddSystem(-100, phase =>
        {
            if (phase == FramePhase.EarlyUpdate)
            {
                EventSystem.Process();
            }
        });
        engine.AddSystem(1000, phase =>
        {
            if (phase == FramePhase.Render)
            {
                var list = BuildDrawList();
                // Stored whether or not the backend can draw UI, so the list can be inspected
                // without a renderer.
                LastDrawList = list;
                if (engine.Backend is IUIRenderer renderer)
                {
                    renderer.Submit(list);
                }
            }
        });
    }

    /// <summary>Every visible graphic of the active canvases, in drawing order (sorting order, then hierarchy).</summary>
    public static List<UIElement> CollectElements()
    {
        var groups = new List<(int Order, int Seq, List<UIElement> Items)>();
        foreach (var root in SceneRegistry.Roots.ToArray())
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy)
            {
                Visit(root, null, default, 1f, true, 1f, groups);
            }
        }

        // List.Sort is not stable, so the creation number breaks ties and keeps canvases of equal
        // order in hierarchy order.
        groups.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        var result = new List<UIElement>();
        foreach (var g in groups)
        {
            result.AddRange(g.Items);
        }

        return result;
    }

    /// <summary>
    /// Walks depth first, adding graphics to the current group. A null group means no canvas has
    /// been met above this node. Alpha, raycast blocking, scale and group are passed by value, so
    /// changes made here reach the node's own graphics and its descendants but not its siblings.
    /// </summary>
    private static void Visit(SceneObject node, List<UIElement>? group, UIPlacement parent, float alpha, bool blocks, float scale,
        List<(int, int, List<UIElement>)> groups)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var canvas = node.GetComponent<Canvas>();
        UIPlacement placement;
        if (canvas is not null)
        {
            // A disabled canvas hides its whole subtree, including canvases nested in it.
            if (!canvas.Enabled)
            {
                return;
            }

            if (group is null)
            {
                scale = canvas.ScaleFactor;
                var size = UILayout.RootSize(canvas);
                var pivot = node.RectTransform?.Pivot ?? new Vector2(0.5f);
                // The rectangle of a root canvas runs from (0, 0) to its size, whatever its pivot.
                // A 1920 by 1080 screen at scale 2 gives 960 by 540 units, and a centre pivot lies
                // at (480, 270).
                placement = new UIPlacement(pivot * size, Vector2.One, size, pivot);
                group = NewGroup(canvas.SortingOrder, groups);
            }
            else
            {
                placement = Place(node, parent);
                // A nested canvas is placed like any other element. With its own sorting it starts
                // a new group, which can then be drawn before or after the rest of its parent
                // canvas.
                if (canvas.OverrideSorting)
                {
                    group = NewGroup(canvas.SortingOrder, groups);
                }
            }
        }
        else if (group is null)
        {
            // Not under a canvas yet: nothing to draw here, but a canvas may lie further down.
            foreach (var child in node.Transform.Children.ToArray())
            {
                Visit(child.SceneObject, null, default, 1f, true, 1f, groups);
            }

            return;
        }
        else
        {
            placement = Place(node, parent);
        }

        // Runs before the graphics are added, so a group also affects graphics on its own object.
        // Nested alphas multiply, 0.5 in 0.5 giving 0.25, while a group that ignores its parents
        // starts again from its own values.
        foreach (var c in node.Components)
        {
            if (c is CanvasGroup cg && cg.Enabled && !c.IsDestroyed)
            {
                alpha = cg.IgnoreParentGroups ? cg.Alpha : alpha * cg.Alpha;
                blocks = cg.IgnoreParentGroups ? cg.BlocksRaycasts : blocks && cg.BlocksRaycasts;
            }
        }

        // Added before the children are visited, so children are drawn over their parent.
        foreach (var c in node.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                group.Add(new UIElement(g, SortingOrderOf(groups, group), alpha, blocks, placement, scale));
            }
        }

        foreach (var child in node.Transform.Children.ToArray())
        {
            Visit(child.SceneObject, group, placement, alpha, blocks, scale, groups);
        }
    }

    private static int SortingOrderOf(List<(int Order, int Seq, List<UIElement> Items)> groups, List<UIElement> group)
    {
        // Matches the list by reference, starting from the newest group.
        for (var i = groups.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(groups[i].Items, group))
            {
                return groups[i].Order;
            }
        }

        return 0;
    }

    private static List<UIElement> NewGroup(int order, List<(int, int, List<UIElement>)> groups)
    {
        var items = new List<UIElement>();
        // The count before adding serves as the sequence number, which grows in the order the walk
        // meets the canvases.
        groups.Add((order, groups.Count, items));
        return items;
    }

    /// <summary>
    /// An object without a rectangle hands its parent's placement on to its children.
    /// </summary>
    private static UIPlacement Place(SceneObject node, UIPlacement parent) =>
        node.RectTransform is { } rt ? parent.Child(rt) : parent;

    /// <summary>Placement of an element in the canvas space of its root canvas, or null when no canvas holds it.</summary>
    public static UIPlacement? PlacementOf(RectTransform rt, out float scaleFactor)
    {
        scaleFactor = 1f;
        var chain = new List<Transform>();
        Canvas? root = null;
        for (Transform? t = rt; t is not null; t = t.Parent)
        {
            chain.Add(t);
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                // Overwritten at each canvas on the way up, so the outermost one remains; nested
                // canvases share its space and scale.
                root = c;
            }
        }

        if (root is null)
        {
            return null;
        }

        scaleFactor = root.ScaleFactor;
        var start = chain.IndexOf(root.Transform);
        var size = UILayout.RootSize(root);
        var pivot = root.SceneObject.RectTransform?.Pivot ?? new Vector2(0.5f);
        var placement = new UIPlacement(pivot * size, Vector2.One, size, pivot);
        // The chain runs from the element upwards, so counting down from just below the root
        // applies the placements from parent to child. When the element is the root itself, the
        // loop does not run.
        for (var i = start - 1; i >= 0; i--)
        {
            if (chain[i] is RectTransform r)
            {
                placement = placement.Child(r);
            }
        }

        return placement;
    }

    /// <summary>The element's rectangle in screen pixels (top-left origin), or null when no canvas holds it.</summary>
    public static Rect? GetScreenRect(RectTransform rt)
    {
        var p = PlacementOf(rt, out var s);
        return p is null ? null : ToScreen(p.Value.CanvasRect, s);
    }

    /// <summary>Centre of the element in screen pixels: where a test clicks it.</summary>
    public static Vector2 GetScreenCenter(RectTransform rt) =>
        GetScreenRect(rt)?.Center ?? throw new InvalidOperationException($"'{rt.SceneObject.Name}' is not under a canvas.");

    /// <summary>
    /// With scale 2 on a screen 1080 high, canvas point (100, 40) becomes (200, 1000).
    /// ScreenToCanvas is the exact inverse and has to change along with it.
    /// </summary>
    internal static Vector2 CanvasToScreen(Vector2 p, float scale) => new(p.X * scale, Screen.Height - p.Y * scale);

    internal static Vector2 ScreenToCanvas(Vector2 p, float scale) => new(p.X / scale, (Screen.Height - p.Y) / scale);

    /// <summary>
    /// The screen rectangle starts at the canvas rectangle's upper edge: y = 10 and height 30 at
    /// scale 2 on a 1080 screen give a top of 1080 - 80 = 1000.
    /// </summary>
    internal static Rect ToScreen(Rect canvasRect, float scale) =>
        new(canvasRect.X * scale, Screen.Height - (canvasRect.Y + canvasRect.Height) * scale, canvasRect.Width * scale, canvasRect.Height * scale);

    /// <summary>Turns the active canvases into the frame's draw list.</summary>
    public static DrawList BuildDrawList()
    {
        var list = new DrawList { ScreenWidth = Screen.Width, ScreenHeight = Screen.Height };
        foreach (var so in SceneRegistry.AllObjects())
        {
            // The first active camera found supplies the background; without one the list keeps
            // its default clear colour.
            if (so.ActiveInHierarchy && so.GetComponent<Camera>() is { IsActiveAndEnabled: true } cam)
            {
                list.ClearColor = cam.BackgroundColor;
                break;
            }
        }

        foreach (var e in CollectElements())
        {
            var cmd = BuildCommand(e);
            if (cmd is not null)
            {
                list.Commands.Add(cmd);
            }
        }

        return list;
    }

    private static DrawCommand? BuildCommand(UIElement e)
    {
        var g = e.Graphic;
        var mesh = g.GetMesh();
        // A graphic with no triangles produces no command, and the caller leaves it out.
        if (mesh.CurrentIndexCount == 0)
        {
            return null;
        }

        var tint = g.TintColor;
        var screenRect = ToScreen(e.Placement.CanvasRect, e.ScaleFactor);
        var rectV = new Vector4(screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height);
        if (g.IsTextMesh)
        {
            // Null when another kind of graphic reports a text mesh; the command then has no text
            // or font and a size of 0, but its glyphs are still gathered.
            var text = g as Text;
            // The font size is converted to pixels: size 14 with an accumulated scale of 1.5 and a
            // canvas factor of 2 gives 42.
            var cmd = new DrawCommand
            {
                Kind = DrawKind.Text,
                SortingOrder = e.SortingOrder,
                SourceName = g.SceneObject.Name,
                Source = g,
                Alpha = e.Alpha,
                ScreenRect = rectV,
                Text = text?.text,
                Font = text?.Font,
                FontSize = (text?.FontSize ?? 0) * e.Placement.Scale.Y * e.ScaleFactor,
            };
            var verts = mesh.Vertices;
            var idx = mesh.Indices;
            for (var t = 0; t + 2 < idx.Count; t += 3)
            {
                var a = verts[idx[t]];
                var b = verts[idx[t + 1]];
                var c = verts[idx[t + 2]];
                // Accepts just the triangle that Text.AddGlyph marks, so a quad gives one glyph.
                // Mesh effects such as Shadow copy the mark with the vertex, and their copies come
                // out as glyphs of their own, in mesh order.
                if (a.Uv1.Y != 1 || b.Uv1.Y != 1 || c.Uv1.Y != 1)
                {
                    continue;
                }

                var pa = CanvasToScreen(e.Placement.ToCanvas(new Vector2(a.Position.X, a.Position.Y)), e.ScaleFactor);
                var pb = CanvasToScreen(e.Placement.ToCanvas(new Vector2(b.Position.X, b.Position.Y)), e.ScaleFactor);
                var pc = CanvasToScreen(e.Placement.ToCanvas(new Vector2(c.Position.X, c.Position.Y)), e.ScaleFactor);
                // Takes the bounds instead of assuming which corner is which, because the y flip
                // or a negative scale swaps them.
                var minX = MathF.Min(pa.X, MathF.Min(pb.X, pc.X));
                var maxX = MathF.Max(pa.X, MathF.Max(pb.X, pc.X));
                var minY = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y));
                var maxY = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
                // The height is passed before the width, and the colour comes from the triangle's
                // first vertex.
                cmd.Glyphs.Add(new GlyphQuad((int)a.Uv1.X, minX, minY, maxY - minY, maxX - minX, Shade(a.Color, tint, e.Alpha)));
            }

            return cmd.Glyphs.Count == 0 ? null : cmd;
        }

        var mc = new DrawCommand
        {
            Kind = DrawKind.Mesh,
            SortingOrder = e.SortingOrder,
            SourceName = g.SceneObject.Name,
            Source = g,
            Texture = g.MainTexture,
            Alpha = e.Alpha,
            ScreenRect = rectV,
        };
        // Vertices are converted one for one and in order, so the mesh's indices can be copied
        // unchanged below.
        foreach (var v in mesh.Vertices)
        {
            mc.Positions.Add(CanvasToScreen(e.Placement.ToCanvas(new Vector2(v.Position.X, v.Position.Y)), e.ScaleFactor));
            mc.Colors.Add(Shade(v.Color, tint, e.Alpha));
            mc.Uvs.Add(v.Uv0);
        }

        mc.Indices.AddRange(mesh.Indices);
        return mc;
    }

    /// <summary>
    /// Multiplies the vertex colour by the widget tint and then the alpha by that of the canvas
    /// groups: a vertex alpha of 0.5 under a group at 0.5 ends at 0.25. The colours in a command
    /// therefore already include the Alpha it also carries.
    /// </summary>
    private static Color32 Shade(Color32 vertex, Color tint, float alpha)
    {
        Color c = vertex;
        c = c * tint;
        return c with { A = c.A * alpha };
    }
}
