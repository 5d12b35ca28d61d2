using System.Numerics;

namespace Kelvo.Engine;

/// <summary>The mesh builder a graphic fills when it rebuilds: vertices and triangle indices.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    public int CurrentVertCount => m_Vertices.Count;

    public int CurrentIndexCount => m_Indices.Count;

    public IReadOnlyList<UIVertex> Vertices => m_Vertices;

    public IReadOnlyList<int> Indices => m_Indices;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        m_Vertices.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0 });

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_Indices.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds a quad of four vertices (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        var start = m_Vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            m_Vertices.Add(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    /// <summary>Writes the mesh as a triangle list: three vertices per triangle, in triangle order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_Indices)
        {
            stream.Add(m_Vertices[i]);
        }
    }

    /// <summary>Adds a triangle list: each three consecutive vertices form one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = m_Vertices.Count;
        m_Vertices.AddRange(stream);
        for (var i = 0; i + 2 < stream.Count; i += 3)
        {
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    public void CopyTo(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(m_Vertices);
        indices.Clear();
        indices.AddRange(m_Indices);
    }
}
