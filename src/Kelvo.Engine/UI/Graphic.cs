using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Changes a graphic's mesh after the graphic has filled the mesh builder.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// A drawable UI element. Its mesh (local units, origin at the pivot, y up) is rebuilt when marked dirty
/// or when its rectangle changes size: the graphic fills the mesh builder, then each mesh modifier on the
/// same object changes it in component order.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized]
    private Color m_Color = Color.White;

    [Serialized]
    private bool m_RaycastTarget = true;

    [NonSerialized]
    private VertexHelper? m_Mesh;

    [NonSerialized]
    private bool m_VerticesDirty = true;

    [NonSerialized]
    private Vector2 m_BuiltSize = new(float.NaN, float.NaN);

    public virtual Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
            {
                return;
            }

            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Colour multiplier of selectable transitions, applied when drawing.</summary>
    public Color TintColor { get; set; } = Color.White;

    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.EnsureRectTransform();

    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public virtual Texture? MainTexture => null;

    /// <summary>Text graphics draw glyphs: one marked triangle per glyph carries its code point.</summary>
    public virtual bool IsTextMesh => false;

    public int RebuildCount { get; private set; }

    public void SetVerticesDirty() => m_VerticesDirty = true;

    public void SetAllDirty() => m_VerticesDirty = true;

    public Rect GetPixelAdjustedRect() => UILayout.LocalRect(RectTransform);

    /// <summary>Fills the builder and runs the mesh modifiers, as a rebuild does.</summary>
    public void BuildMesh(VertexHelper vh)
    {
        OnPopulateMesh(vh);
        foreach (var c in SceneObject.Components)
        {
            if (c is IMeshModifier m && !c.IsDestroyed)
            {
                m.ModifyMesh(vh);
            }
        }
    }

    /// <summary>The current mesh, rebuilt first when dirty or resized.</summary>
    public VertexHelper GetMesh()
    {
        var size = UILayout.ComputeSize(RectTransform);
        if (m_Mesh is null || m_VerticesDirty || size != m_BuiltSize)
        {
            m_Mesh ??= new VertexHelper();
            m_VerticesDirty = false;
            m_BuiltSize = size;
            RebuildCount++;
            BuildMesh(m_Mesh);
        }

        return m_Mesh;
    }

    /// <summary>Default mesh: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
    }

    protected static void AddQuad(VertexHelper vh, Rect r, Color32 color, Rect uv)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0), color, new Vector2(uv.X, uv.Y + uv.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0), color, new Vector2(uv.X + uv.Width, uv.Y + uv.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0), color, new Vector2(uv.X + uv.Width, uv.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    protected override void Wake()
    {
        SceneObject.EnsureRectTransform();
        UIRuntime.EnsureInstalled();
    }

    protected override void OnEnable() => SetAllDirty();
}

/// <summary>A graphic that masks can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}

/// <summary>A picture, or a plain coloured rectangle without one.</summary>
public class Image : MaskableGraphic
{
    [Serialized]
    private Texture2D? m_Sprite;

    public Texture2D? Sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Loads the picture from a PNG file; scene files set this by path.</summary>
    public string SpritePath
    {
        get => m_Sprite?.FilePath ?? string.Empty;
        set => Sprite = string.IsNullOrEmpty(value) ? null : Texture2D.LoadPng(UIPaths.Resolve(value));
    }

    public bool PreserveAspect { get; set; }

    public override Texture? MainTexture => m_Sprite;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        if (PreserveAspect && m_Sprite is { Width: > 0, Height: > 0 } s && r.Width > 0 && r.Height > 0)
        {
            var aspect = (float)s.Width / s.Height;
            var w = Math.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            r = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }

        AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
    }
}

/// <summary>Any texture, a render texture too, with a chosen part of it.</summary>
public class RawImage : MaskableGraphic
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, GetPixelAdjustedRect(), Color, UvRect);
    }
}

/// <summary>Relative file paths of UI assets resolve against the resources folder, the program's folder, then the working folder.</summary>
public static class UIPaths
{
    public static string Resolve(string path)
    {
        if (Path.IsPathRooted(path))
        {
            return path;
        }

        var inResources = Path.Combine(Resources.Root, path);
        if (File.Exists(inResources))
        {
            return inResources;
        }

        // Content that travels beside the program (scenes and their art).
        var besideProgram = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(besideProgram) ? besideProgram : Path.GetFullPath(path);
    }
}
