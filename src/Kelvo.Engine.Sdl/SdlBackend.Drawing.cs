/*
 * Keeps the submitted draw list and turns it into renderer calls for the window backend. Submit
 * only stores the list; Present later asks NeedsDrawing and, if needed, calls DrawFrame, which
 * sends text commands to m_Text and the rest to m_Meshes. InitDrawing needs the renderer to exist,
 * and ReleaseDrawing must run before it is destroyed.
 */
using System.Diagnostics.CodeAnalysis;
using Kelvo.Engine;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

public sealed unsafe partial class SdlBackend : IUIRenderer
{
    private readonly FontLibrary m_Fonts = new();
    private TextureCache m_Textures;
    private MeshDrawer m_Meshes;
    private TextDrawer m_Text;
    private IGlyphMetrics? m_PreviousMetrics;
    private DrawList? m_Frame;
    private DrawList? m_OnScreen;
    /// <summary>
    /// Forces a draw whatever the comparison says. It starts true so that the first Present draws,
    /// and window events that spoil the picture raise it again.
    /// </summary>
    private bool m_Stale = true;

    /// <summary>The draw list presented last.</summary>
    public DrawList? LastFrame => m_Frame;

    /// <summary>Frames drawn so far; a frame that shows the same as the one on screen is not drawn.</summary>
    public long FramesDrawn { get; private set; }

    public void Submit(DrawList frame) => m_Frame = frame;

    [MemberNotNull(nameof(m_Textures), nameof(m_Meshes), nameof(m_Text))]
    private void InitDrawing()
    {
        m_Textures = new TextureCache(m_Renderer);
        m_Meshes = new MeshDrawer(m_Renderer, m_Textures);
        m_Text = new TextDrawer(m_Renderer, m_Fonts);
        m_PreviousMetrics = TextMetrics.Provider;
        TextMetrics.Provider = new FaceGlyphMetrics(m_Fonts);
    }

    private bool NeedsDrawing() => m_Stale || !DrawListComparison.DrawSame(m_Frame, m_OnScreen);

    private void DrawFrame()
    {
        var frame = m_Frame;
        m_OnScreen = frame;
        m_Stale = false;
        FramesDrawn++;
        Color32 clear = frame?.ClearColor ?? new Color(0, 0, 0);
        SDL_SetRenderDrawColor(m_Renderer, clear.R, clear.G, clear.B, 255);
        SDL_RenderClear(m_Renderer);
        if (frame is null)
        {
            return;
        }

        foreach (var cmd in frame.Commands)
        {
            if (cmd.Kind == DrawKind.Text)
            {
                m_Text.Draw(cmd);
            }
            else
            {
                m_Meshes.Draw(cmd);
            }
        }

        m_Text.EndFrame();
    }

    private void ReleaseDrawing()
    {
        // The earlier provider returns only if a FaceGlyphMetrics is still installed, so one of
        // another type set since then stays. This comes before the fonts behind the metrics are
        // disposed.
        if (TextMetrics.Provider is FaceGlyphMetrics && m_PreviousMetrics is not null)
        {
            TextMetrics.Provider = m_PreviousMetrics;
        }

        m_Text.Release();
        m_Textures.Release();
        m_Fonts.Dispose();
        m_Frame = null;
        m_OnScreen = null;
    }
}
