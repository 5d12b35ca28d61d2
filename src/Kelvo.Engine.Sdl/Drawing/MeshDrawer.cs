using System.Numerics;
using System.Runtime.InteropServices;
using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>Draws a mesh command with the renderer: triangles with vertex colours, plain or textured.</summary>
internal sealed unsafe class MeshDrawer
{
    private readonly SDL_Renderer* m_Renderer;
    private readonly TextureCache m_Textures;
    private SDL_Vertex[] m_Vertices = new SDL_Vertex[256];

    public MeshDrawer(SDL_Renderer* renderer, TextureCache textures)
    {
        m_Renderer = renderer;
        m_Textures = textures;
    }

    public void Draw(DrawCommand cmd)
    {
        if (cmd.Texture is RenderTexture)
        {
            // Nothing renders into the stand-in render textures, so they show nothing (as a cleared one would).
            return;
        }

        SDL_Texture* texture = null;
        if (cmd.Texture is not null)
        {
            texture = m_Textures.Get(cmd.Texture);
            if (texture == null)
            {
                return;
            }
        }

        var p = cmd.Positions;
        var c = cmd.Colors;
        var uv = cmd.Uvs;
        var count = p.Count;
        var indexCount = cmd.Indices.Count - cmd.Indices.Count % 3;
        if (count == 0 || indexCount == 0)
        {
            return;
        }

        var vertices = Vertices(count);
        for (var v = 0; v < count; v++)
        {
            var col = v < c.Count ? c[v] : new Color32(255, 255, 255, 255);
            // Mesh coordinates have v up; textures are stored top row first.
            var t = v < uv.Count ? uv[v] : Vector2.Zero;
            vertices[v] = new SDL_Vertex
            {
                position = new SDL_FPoint { x = p[v].X, y = p[v].Y },
                color = new SDL_FColor { r = col.R / 255f, g = col.G / 255f, b = col.B / 255f, a = col.A / 255f },
                tex_coord = new SDL_FPoint { x = t.X, y = 1f - t.Y },
            };
        }

        fixed (SDL_Vertex* vp = vertices)
        fixed (int* ip = CollectionsMarshal.AsSpan(cmd.Indices))
        {
            SDL_RenderGeometry(m_Renderer, texture, vp, count, ip, indexCount);
        }
    }

    /// <summary>The vertex buffer, grown to hold <paramref name="count"/> and kept for the frames after.</summary>
    private SDL_Vertex[] Vertices(int count)
    {
        if (m_Vertices.Length < count)
        {
            m_Vertices = new SDL_Vertex[Math.Max(count, m_Vertices.Length * 2)];
        }

        return m_Vertices;
    }
}
