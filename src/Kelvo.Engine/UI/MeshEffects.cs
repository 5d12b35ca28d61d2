namespace Kelvo.Engine;

/// <summary>A behaviour that changes the mesh of the graphic on its object.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object whose mesh this effect changes.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}

/// <summary>One copy of the graphic in the effect colour, shifted by the effect distance, drawn under it.</summary>
public class Shadow : BaseMeshEffect
{
    [Serialized]
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    [Serialized]
    private System.Numerics.Vector2 m_EffectDistance = new(1f, -1f);

    [Serialized]
    private bool m_UseGraphicAlpha = true;

    public Color EffectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public System.Numerics.Vector2 EffectDistance
    {
        get => m_EffectDistance;
        set
        {
            m_EffectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool UseGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>
    /// Turns the run [start, end) into its shadow: each vertex is first copied unchanged to the end of the
    /// list, then shifted and coloured in place.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        var needed = verts.Count + end - start;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }

        for (var i = start; i < end; i++)
        {
            var vt = verts[i];
            verts.Add(vt);
            vt.Position.X += x;
            vt.Position.Y += y;
            var c = color;
            if (m_UseGraphicAlpha)
            {
                c = c with { A = (byte)(c.A * verts[i].Color.A / 255) };
            }

            vt.Color = c;
            verts[i] = vt;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }

        var output = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(output);
        ApplyShadow(output, EffectColor, 0, output.Count, EffectDistance.X, EffectDistance.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        ListPool<UIVertex>.Release(output);
    }
}
