namespace Kelvo.Engine.Sdl;

/// <summary>The pixels behind a <see cref="GlyphAtlas"/>: a texture of the window's renderer.</summary>
public interface IGlyphAtlasTexture
{
    /// <summary>Makes a clear texture of <paramref name="size"/> by <paramref name="size"/> pixels; false when it cannot be made.</summary>
    bool Create(int size);

    /// <summary>Copies a glyph's coverage into its place in the texture made last.</summary>
    void Upload(GlyphImage image, AtlasRect rect);

    /// <summary>Frees the texture made last.</summary>
    void Release();
}
