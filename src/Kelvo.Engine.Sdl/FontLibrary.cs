using Kelvo.Engine;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// The glyph faces of a backend: a font with a file of its own by that file, every other text by the
/// system's CJK face. A face that cannot be had answers null, and the caller falls back.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    // Reading and cutting a CJK collection costs tens of milliseconds; backends of one run share the bytes.
    private static readonly Dictionary<FontFileFace, byte[]> s_Files = new();
    private static readonly object s_FilesGate = new();

    private readonly Dictionary<string, GlyphFace?> m_Faces = new(StringComparer.Ordinal);
    private GlyphFace? m_Default;
    private bool m_DefaultSearched;

    /// <summary>The face for a font (null: the default face); null when no face can be read.</summary>
    public GlyphFace? Get(Font? font)
    {
        var file = font?.FilePath;
        if (string.IsNullOrEmpty(file))
        {
            return Default;
        }

        if (!m_Faces.TryGetValue(file, out var face))
        {
            face = Open(new FontFileFace(Path.GetFullPath(file), 0)) ?? Default;
            m_Faces[file] = face;
        }

        return face;
    }

    public GlyphFace? Default
    {
        get
        {
            if (!m_DefaultSearched)
            {
                m_DefaultSearched = true;
                var found = SystemFontFinder.FindCjkFont();
                m_Default = found is null ? null : Open(found.Value);
            }

            return m_Default;
        }
    }

    /// <summary>Every face opened so far.</summary>
    public IEnumerable<GlyphFace> Faces => m_Faces.Values.Append(m_Default).OfType<GlyphFace>().Distinct();

    private static GlyphFace? Open(FontFileFace file)
    {
        try
        {
            byte[] bytes;
            lock (s_FilesGate)
            {
                if (!s_Files.TryGetValue(file, out bytes!))
                {
                    bytes = FontFileReader.ReadFace(file.Path, file.Index);
                    s_Files[file] = bytes;
                }
            }

            return new GlyphFace(bytes, Path.GetFileName(file.Path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.LogWarning($"Font '{file.Path}' could not be read ({ex.Message}); its text uses the fallback font.");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in Faces.ToList())
        {
            f.Dispose();
        }

        m_Faces.Clear();
        m_Default = null;
    }
}

/// <summary>Text layout measured with the faces the backend draws with (estimates where it has none).</summary>
public sealed class FaceGlyphMetrics : IGlyphMetrics
{
    private readonly FontLibrary m_Fonts;
    private readonly EstimatedGlyphMetrics m_Fallback = new();

    public FaceGlyphMetrics(FontLibrary fonts) => m_Fonts = fonts;

    public void Prepare(Font? font, string text) => m_Fonts.Get(font)?.Require(text);

    public float Advance(Font? font, int codePoint, float fontSize) =>
        m_Fonts.Get(font) is { } face ? face.Advance(codePoint, fontSize) : m_Fallback.Advance(font, codePoint, fontSize);
}
