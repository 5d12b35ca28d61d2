using System.Numerics;

namespace Kelvo.Engine;

public enum DrawKind
{
    Mesh,
    Text,
}

/// <summary>A glyph to draw: code point, its box in screen pixels (top-left origin, <see cref="Size"/> high, <see cref="Width"/> wide) and colour.</summary>
public readonly record struct GlyphQuad(int CodePoint, float X, float Y, float Size, float Width, Color32 Color);

/// <summary>
/// One graphic's share of a frame: triangles in screen pixels (top-left origin) with colour and texture,
/// or glyphs of a text run. <see cref="Alpha"/> is the combined canvas-group alpha, already in the colours.
/// </summary>
public sealed class DrawCommand
{
    public DrawKind Kind { get; init; }

    public int SortingOrder { get; init; }

    public string SourceName { get; init; } = string.Empty;

    public Graphic? Source { get; init; }

    public Texture? Texture { get; init; }

    public float Alpha { get; init; } = 1f;

    /// <summary>Screen rectangle of the graphic: x, y (top-left), width, height.</summary>
    public Vector4 ScreenRect { get; init; }

    public List<Vector2> Positions { get; } = new();

    public List<Color32> Colors { get; } = new();

    /// <summary>Texture coordinates; (0, 0) is the bottom-left of the picture, (1, 1) its top-right.</summary>
    public List<Vector2> Uvs { get; } = new();

    public List<int> Indices { get; } = new();

    public string? Text { get; init; }

    public Font? Font { get; init; }

    public List<GlyphQuad> Glyphs { get; } = new();

    /// <summary>Font size of a text run in screen pixels.</summary>
    public float FontSize { get; init; }
}

/// <summary>What a frame draws, in drawing order (sorting order, then hierarchy order).</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Colour the frame is cleared with before drawing (the UI camera's background).</summary>
    public Color ClearColor { get; set; } = new(0.05f, 0.06f, 0.1f);

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public int TriangleCount => Commands.Sum(c => c.Indices.Count / 3);

    /// <summary>Every text run of the frame, for tests and diagnostics.</summary>
    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!);

    public DrawCommand? FindBySource(string name) => Commands.FirstOrDefault(c => c.SourceName == name);
}
