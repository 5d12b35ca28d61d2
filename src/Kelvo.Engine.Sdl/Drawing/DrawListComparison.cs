using System.Runtime.InteropServices;
using Kelvo.Engine;

namespace Kelvo.Engine.Sdl;

/// <summary>Whether two draw lists draw the same picture, so that a frame like the one on screen need not be drawn.</summary>
internal static class DrawListComparison
{
    /// <summary>The same commands with the same textures, fonts, vertices and glyphs, on the same screen.</summary>
    public static bool DrawSame(DrawList? a, DrawList? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null || a.ClearColor != b.ClearColor || a.ScreenWidth != b.ScreenWidth
            || a.ScreenHeight != b.ScreenHeight || a.Commands.Count != b.Commands.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Commands.Count; i++)
        {
            var x = a.Commands[i];
            var y = b.Commands[i];
            if (x.Kind != y.Kind || !ReferenceEquals(x.Texture, y.Texture) || !ReferenceEquals(x.Font, y.Font)
                || !SameItems(x.Positions, y.Positions) || !SameItems(x.Colors, y.Colors) || !SameItems(x.Uvs, y.Uvs)
                || !SameItems(x.Indices, y.Indices) || !SameItems(x.Glyphs, y.Glyphs))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameItems<T>(List<T> a, List<T> b) where T : unmanaged =>
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b)));
}
