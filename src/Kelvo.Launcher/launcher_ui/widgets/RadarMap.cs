/*
 * Draws a set of values as a filled polygon. Callers set the public fields; Update copies
 * SideCount and MinDistance into private fields when they change and marks the vertices dirty, and
 * OnPopulateMesh then rebuilds the mesh from those copies, the current rectangle and EachPercent.
 * A change to EachPercent or InitialRadian does not request a rebuild by itself; it shows at the
 * next one.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Main.Runtime.UI;

/// <summary>
/// A filled radar polygon: a fan of triangles around the centre of its rectangle, one corner per value, each
/// corner between the inner and the outer radius by its value.
/// </summary>
public class RadarMap : Image
{
    /// <summary>
    /// Values below 3 are ignored and the last accepted count stays in use.
    /// </summary>
    public int SideCount = 6;
    public float MinDistance = 5f;
    /// <summary>
    /// Overwritten from the rectangle's size in Wake and at every rebuild, so a value assigned here
    /// does not last.
    /// </summary>
    public float MaxDistance = 50f;
    public float[]? EachPercent;
    public float InitialRadian;

    private bool m_isFirst = true;
    private int m_sideCount;
    private float m_minDistance;
    private float m_maxDistance;
    private Vector3[]? m_innerPositions;
    private Vector3[]? m_exteriorPositions;
    private RectTransform? m_selfTransform;

    protected override void Wake()
    {
        base.Wake();
        EachPercent ??= new float[m_sideCount];
        SetMaxDistance();
    }

    protected override void Update()
    {
        SetSideCount();
        SetMinDistance();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The first call leaves the vertex helper untouched; building starts with the second.
        if (m_isFirst)
        {
            m_isFirst = false;
            return;
        }

        vh.Clear();
        // The order matters: vertices are placed from these positions, and triangles refer to
        // vertices by index.
        InitPositions();
        AddVertex(vh);
        AddTriangles(vh);
    }

    private void SetSideCount()
    {
        if (SideCount == m_sideCount || SideCount < 3)
        {
            return;
        }

        m_sideCount = SideCount;
        var values = new float[m_sideCount];
        // Existing values survive a change of count and new corners start at 1: going from 4 to 6
        // sides keeps four values and adds 1 and 1, going from 4 to 3 drops the last.
        var kept = Math.Min(EachPercent?.Length ?? 0, m_sideCount);
        for (var i = 0; i < m_sideCount; i++)
        {
            values[i] = i < kept ? EachPercent![i] : 1f;
        }

        EachPercent = values;
        SetVerticesDirty();
    }

    private void SetMinDistance()
    {
        if (m_minDistance != MinDistance)
        {
            m_minDistance = MinDistance;
            SetVerticesDirty();
        }
    }

    private void SetMaxDistance()
    {
        if (!EngineObject.IsLive(m_selfTransform))
        {
            m_selfTransform = RectTransform;
        }

        var size = m_selfTransform!.SizeDelta;
        // Half the shorter side, so the polygon fits: 200 by 120 gives 60.
        var radius = (size.X > size.Y ? size.Y : size.X) * 0.5f;
        MaxDistance = radius;
        m_maxDistance = radius;
    }

    private void InitPositions()
    {
        SetMaxDistance();
        m_innerPositions = new Vector3[m_sideCount];
        m_exteriorPositions = new Vector3[m_sideCount];
        // A full turn in radians split evenly; six sides give about 1.047, or 60 degrees. With no
        // sides yet the division yields infinity, but the loop does not run.
        var step = 6.2831855f / m_sideCount;
        var angle = InitialRadian;
        for (var i = 0; i < m_sideCount; i++)
        {
            m_innerPositions[i] = new Vector3(MathF.Cos(angle) * m_minDistance, MathF.Sin(angle) * m_minDistance, 0f);
            m_exteriorPositions[i] = new Vector3(MathF.Cos(angle) * m_maxDistance, MathF.Sin(angle) * m_maxDistance, 0f);
            angle += step;
        }
    }

    private void AddVertex(VertexHelper vh)
    {
        vh.AddVert(Vector3.Zero, Color, Vector2.Zero);
        for (var i = 0; i < m_sideCount; i++)
        {
            var t = Math.Clamp(EachPercent![i], 0f, 1f);
            var inner = m_innerPositions![i];
            // With radii 5 and 50, a value of 0.5 puts the corner at 27.5 from the centre. Corner
            // i becomes vertex i + 1, as the centre is vertex 0.
            var position = inner + (m_exteriorPositions![i] - inner) * t;
            vh.AddVert(position, Color, Vector2.Zero);
        }
    }

    private void AddTriangles(VertexHelper vh)
    {
        var n = m_sideCount;
        if (n < 3)
        {
            // No corners taken over yet: the centre vertex alone, and no triangle may refer past it.
            return;
        }

        for (var i = 0; i < n - 1; i++)
        {
            vh.AddTriangle(0, i + 1, i + 2);
        }

        // Closes the fan from the last corner to the first: for six sides the loop ends with 0, 5,
        // 6 and this adds 0, 6, 1.
        vh.AddTriangle(0, n, 1);
    }
}
