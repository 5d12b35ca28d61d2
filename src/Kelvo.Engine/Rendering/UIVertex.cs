using System.Numerics;

namespace Kelvo.Engine;

/// <summary>One vertex of a UI mesh. Text meshes carry the glyph's code point in <see cref="Uv1"/>.X.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public static UIVertex Simple => new() { Color = new Color32(255, 255, 255, 255) };
}

/// <summary>Shared lists for mesh work, so a rebuild allocates none.</summary>
public static class ListPool<T>
{
    // Per thread: each host builds its meshes on its own main thread.
    [ThreadStatic]
    private static Stack<List<T>>? t_Free;

    public static List<T> Get() => t_Free is { Count: > 0 } free ? free.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        (t_Free ??= new Stack<List<T>>()).Push(list);
    }
}
