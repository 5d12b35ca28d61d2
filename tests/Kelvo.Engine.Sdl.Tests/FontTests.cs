/*
 * Tests how a font gets from file to screen: cutting one face out of a TrueType collection,
 * rasterising glyphs of a CJK font on demand, and drawing text when no such font is found. The
 * collection tests work on bytes that BuildCollection writes in memory, and Table reads single
 * tables back from the result. The fallback tests point fontconfig at an empty setup through a
 * process-wide variable, so SystemFontFinder has to Forget its answer after each change of that
 * variable.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvo.Engine.Sdl;

namespace Kelvo.Engine.Sdl.Tests;

public sealed class FontTests
{
    [Fact]
    public void A_collection_face_is_copied_out_with_its_tables_readable_from_the_start()
    {
        // Two faces sharing one table, each with one table of its own.
        var shared = Encoding.ASCII.GetBytes("SHARED-TABLE");
        var own0 = Encoding.ASCII.GetBytes("face0");
        var own1 = Encoding.ASCII.GetBytes("face-one!");
        // Both faces are handed the same shared array, so its bytes are stored once. The headers
        // take 20 + 2 * 44 = 108 bytes, which puts face0 at 108, the shared table at 113 and
        // face-one! at 125.
        var ttc = BuildCollection(new[] { ("glyf", own0), ("name", shared) }, new[] { ("glyf", own1), ("name", shared) });

        var face = FontFileReader.ExtractFace(ttc, 1);

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        // Table slices from the start of the array it is given, so this passes only if the
        // offsets, which counted from the start of the collection, now count from the start of the
        // face.
        Assert.Equal(own1, Table(face, "glyf"));
        Assert.Equal(shared, Table(face, "name"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_face_that_the_collection_lacks_is_refused(int index)
    {
        var ttc = BuildCollection(new[] { ("glyf", new byte[4]) }, new[] { ("glyf", new byte[4]) });
        Assert.Throws<InvalidDataException>(() => FontFileReader.ExtractFace(ttc, index));
    }

    [Fact]
    public void A_single_face_file_is_used_as_it_is()
    {
        // A bare header with version 0x00010000 and a table count of 0. Assert.Same demands this
        // very array back, not an equal copy.
        var ttf = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(ttf, FontFileReader.ExtractFace(ttf, 0));
    }

    [Fact]
    public void The_system_CJK_font_rasterises_only_the_glyphs_in_use_and_adds_unseen_ones()
    {
        SystemFontFinder.Forget();
        var found = SystemFontFinder.FindCjkFont();
        Assert.True(found is not null, "A CJK font is needed (fonts-noto-cjk, installed by .ci/run).");

        using var face = GlyphFace.Open(found!.Value);
        var before = face.RequestedCount;
        Assert.True(face.Require("初始化中..."));
        // The text has five distinct characters, yet the count grows by the four CJK ones only:
        // the full stop was already requested when the face was opened. Asking again for two of
        // them adds nothing, so Require then returns false.
        Assert.Equal(before + 4, face.RequestedCount);
        Assert.False(face.Require("初始"));

        Assert.True(face.TryGetGlyph('初', out var glyph));
        Assert.True(glyph.Image.Width > 10 && glyph.Image.Height > 10);
        // A CJK glyph advances about one em, a Latin letter a good deal less.
        Assert.InRange(face.Advance('中', 20), 18f, 22f);
        Assert.InRange(face.Advance('i', 20), 2f, 12f);
        var version = face.Version;

        // This character was in no earlier request, so measuring it has to add it. That raises the
        // version by exactly one, and a glyph made before must still be found.
        Assert.InRange(face.Advance('版', 20), 18f, 22f);
        Assert.Equal(version + 1, face.Version);
        Assert.True(face.TryGetGlyph('初', out _));
    }

    /// <summary>
    /// Walks the table directory: the count is at byte 4, and 16-byte records follow from byte 12,
    /// with the tag at 0, the offset at 8 and the length at 12. A missing tag throws, so a lost
    /// table fails the test by name.
    /// </summary>
    private static byte[] Table(byte[] font, string tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var rec = font.AsSpan(12 + 16 * i);
            if (Encoding.ASCII.GetString(rec[..4]) == tag)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                return font.AsSpan(offset, length).ToArray();
            }
        }

        throw new KeyNotFoundException(tag);
    }

    /// <summary>
    /// Lays out the header, then one directory per face, then the table data. Directory and table
    /// offsets alike count from the start of the whole buffer.
    /// </summary>
    private static byte[] BuildCollection(params (string Tag, byte[] Data)[][] faces)
    {
        var data = new List<byte>();
        var header = 12 + 4 * faces.Length;
        var dirs = faces.Sum(f => 12 + 16 * f.Length);
        // Keyed by array identity, not content: faces share a table only when they pass the same
        // array, and two equal arrays are stored twice.
        var blobs = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        var at = header + dirs;
        var payload = new List<byte>();
        foreach (var face in faces)
        {
            foreach (var (_, bytes) in face)
            {
                if (!blobs.ContainsKey(bytes))
                {
                    blobs[bytes] = at + payload.Count;
                    payload.AddRange(bytes);
                }
            }
        }

        var buf = new byte[header + dirs + payload.Count];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(buf, 0);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), (uint)faces.Length);
        var dir = header;
        for (var f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(12 + 4 * f), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(buf.AsSpan(dir + 4), (ushort)faces[f].Length);
            for (var t = 0; t < faces[f].Length; t++)
            {
                var rec = buf.AsSpan(dir + 12 + 16 * t);
                Encoding.ASCII.GetBytes(faces[f][t].Tag).CopyTo(rec);
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)blobs[faces[f][t].Data]);
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)faces[f][t].Data.Length);
            }

            dir += 12 + 16 * faces[f].Length;
        }

        payload.CopyTo(buf, header + dirs);
        return buf;
    }
}

public sealed class FontFallbackTests : IDisposable
{
    private readonly Kelvo.TestSupport.EngineFixture m_Engine = new();

    /// <summary>
    /// The backend made in a test is already disposed by its using when this runs, so the host is
    /// given another before it is torn down. The variable is cleared before Forget, or a search in
    /// between could remember the empty setup.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", null);
        SystemFontFinder.Forget();
        m_Engine.Host.Backend = new NullBackend();
        m_Engine.Dispose();
    }

    [WindowFact]
    public void Without_a_CJK_font_the_window_draws_Latin_text_with_the_built_in_font()
    {
        Assert.True(VirtualDisplay.Ensure(), VirtualDisplay.SkipReason);
        UseNoFonts();
        using var window = new SdlBackend(new WindowOptions { Title = "Kelvo test", TargetFrameRate = 0 });
        m_Engine.Host.Backend = window;
        var text = Label("Loading 42%");
        m_Engine.Step();
        var shot = Path.Combine(m_Engine.Root, "fallback.png");
        window.CaptureAtNextPresent(shot);
        m_Engine.Step();

        Assert.Null(SystemFontFinder.FindCjkFont());
        var picture = PixelImage.Load(shot)!;
        var r = UIRuntime.GetScreenRect(text.RectTransform)!.Value;
        var lit = 0;
        for (var y = (int)r.Y; y < r.Y + r.Height; y++)
        {
            for (var x = (int)r.X; x < r.X + r.Width; x++)
            {
                // Four bytes a pixel, row after row: x 3, y 2 in a picture 1280 wide starts at (2
                // * 1280 + 3) * 4 = 10252. Only the first of the four is tested.
                var i = (y * picture.Width + x) * 4;
                lit += picture.Rgba[i] > 128 ? 1 : 0;
            }
        }

        Assert.True(lit > 200, $"only {lit} lit pixels where the fallback text should be");
    }

    private void UseNoFonts()
    {
        // A fontconfig setup with no font folders: the system offers no font at all.
        var conf = Path.Combine(m_Engine.Root, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><!DOCTYPE fontconfig SYSTEM \"fonts.dtd\"><fontconfig><cachedir>" + m_Engine.Root + "/fc-cache</cachedir></fontconfig>");
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
        SystemFontFinder.Forget();
    }

    private static Text Label(string value)
    {
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform);
        label.RectTransform!.SizeDelta = new System.Numerics.Vector2(600, 80);
        var text = label.AddComponent<Text>();
        text.text = value;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    [Fact]
    public void Without_a_CJK_font_one_clear_warning_is_logged_and_text_still_lays_out_and_draws()
    {
        UseNoFonts();
        using var headless = new HeadlessCaptureBackend();
        m_Engine.Host.Backend = headless;
        var text = Label("初始化中 Loading");
        // Two frames, so that a warning repeated in each frame would show up as a second entry.
        m_Engine.Steps(2);

        Assert.Null(SystemFontFinder.FindCjkFont());
        var warnings = EngineLog.Entries.Where(e => e.Text.Contains("No font with Chinese glyphs", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warnings[0].Type);
        Assert.Contains("初始化中 Loading", headless.LastFrame!.Texts);
        Assert.True(text.PreferredWidth > 0);
        headless.Render();
    }
}
