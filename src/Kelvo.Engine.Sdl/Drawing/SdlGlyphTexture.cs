using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>A glyph atlas's texture in the window's renderer: white, with each glyph's coverage as alpha.</summary>
internal sealed unsafe class SdlGlyphTexture : IGlyphAtlasTexture
{
    private readonly SDL_Renderer* m_Renderer;

    public SdlGlyphTexture(SDL_Renderer* renderer) => m_Renderer = renderer;

    /// <summary>The texture made last; null when there is none.</summary>
    public SDL_Texture* Handle { get; private set; }

    public bool Create(int size)
    {
        Handle = SDL_CreateTexture(m_Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, size, size);
        if (Handle == null)
        {
            EngineLog.LogError($"The glyph texture could not be made: {SDL_GetError()}");
            return false;
        }

        // Clear to transparent: the padding around each glyph is sampled at its edges.
        var clear = new byte[size * size * 4];
        fixed (byte* p = clear)
        {
            SDL_UpdateTexture(Handle, null, (IntPtr)p, size * 4);
        }

        SDL_SetTextureBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(Handle, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return true;
    }

    public void Upload(GlyphImage image, AtlasRect rect)
    {
        var rgba = new byte[image.Width * image.Height * 4];
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = image.Data![i];
        }

        var area = new SDL_Rect { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };
        fixed (byte* p = rgba)
        {
            SDL_UpdateTexture(Handle, &area, (IntPtr)p, image.Width * 4);
        }
    }

    public void Release()
    {
        if (Handle != null)
        {
            SDL_DestroyTexture(Handle);
            Handle = null;
        }
    }
}
