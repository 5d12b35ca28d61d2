using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// The renderer's textures for the engine's textures, made on first use and kept until the window closes. A
/// texture that cannot be made is remembered as missing; an image file shared by several textures is read once.
/// </summary>
internal sealed unsafe class TextureCache
{
    private readonly SDL_Renderer* m_Renderer;
    private readonly Dictionary<Texture, IntPtr> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, IntPtr> m_Files = new(StringComparer.Ordinal);

    public TextureCache(SDL_Renderer* renderer) => m_Renderer = renderer;

    /// <summary>The renderer's texture for <paramref name="texture"/>; null when it has no pixels to show.</summary>
    public SDL_Texture* Get(Texture texture)
    {
        if (m_Textures.TryGetValue(texture, out var gpu))
        {
            return (SDL_Texture*)gpu;
        }

        gpu = texture switch
        {
            Texture2D { Pixels: { } rgba } t when rgba.Length >= t.Width * t.Height * 4 => FromPixels(new PixelImage(t.Width, t.Height, rgba)),
            Texture2D { FilePath: { } file } => FromFile(file),
            _ => IntPtr.Zero,
        };
        m_Textures[texture] = gpu;
        return (SDL_Texture*)gpu;
    }

    private IntPtr FromFile(string file)
    {
        if (!m_Files.TryGetValue(file, out var gpu))
        {
            var pixels = PixelImage.Load(file);
            gpu = pixels is null ? IntPtr.Zero : FromPixels(pixels);
            m_Files[file] = gpu;
        }

        return gpu;
    }

    private IntPtr FromPixels(PixelImage pixels)
    {
        var texture = SDL_CreateTexture(m_Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, pixels.Width, pixels.Height);
        if (texture == null)
        {
            EngineLog.LogError($"A texture of {pixels.Width}x{pixels.Height} could not be made: {SDL_GetError()}");
            return IntPtr.Zero;
        }

        fixed (byte* data = pixels.Rgba)
        {
            SDL_UpdateTexture(texture, null, (IntPtr)data, pixels.Width * 4);
        }

        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return (IntPtr)texture;
    }

    /// <summary>Frees every texture made; a file's texture is shared, so each is freed once.</summary>
    public void Release()
    {
        foreach (var t in m_Textures.Values.Concat(m_Files.Values).Where(t => t != IntPtr.Zero).Distinct())
        {
            SDL_DestroyTexture((SDL_Texture*)t);
        }

        m_Textures.Clear();
        m_Files.Clear();
    }
}
