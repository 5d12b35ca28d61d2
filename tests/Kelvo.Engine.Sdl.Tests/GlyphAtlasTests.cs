/*
 * Tests how GlyphAtlas packs glyph images into one square texture and enlarges it when they do not
 * fit. Each test passes a set of glyphs and a version number to Update, then reads the places back
 * through TryGet and the sizes and uploads from RecordingTexture. AssertPackedApart checks the
 * general packing rules, while single tests pin exact places, growth and retries. RecordingTexture
 * also asserts the order of calls: Create before Upload, and Release before the next successful or
 * refused Create.
 */
using Kelvo.Engine.Sdl;

namespace Kelvo.Engine.Sdl.Tests;

public sealed class GlyphAtlasTests
{
    private const int Pad = GlyphAtlas.Padding;

    /// <summary>
    /// The sets strain the rows in different ways. In the mixed one the sides stay within 3 to 40,
    /// as the remainder is taken of the product: glyph 6 is 3 + 42 % 38 = 7 wide and 3 + 66 % 38 =
    /// 31 high.
    /// </summary>
    public static TheoryData<string, (int W, int H)[]> GlyphSets => new()
    {
        { "one size", Enumerable.Repeat((12, 12), 40).ToArray() },
        { "mixed sizes", Enumerable.Range(0, 60).Select(i => (3 + i * 7 % 38, 3 + i * 11 % 38)).ToArray() },
        { "tall and flat", Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? (4, 50) : (50, 4)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void Glyphs_are_placed_inside_the_texture_with_their_margins_apart(string set, (int W, int H)[] sizes)
    {
        var texture = new RecordingTexture();
        using var atlas = new GlyphAtlas(texture, 512);
        var glyphs = Glyphs(sizes);

        atlas.Update(glyphs, 1);

        Assert.True(texture.Made.Count == 1, $"{set}: the glyphs fit one 512 texture, yet {texture.Made.Count} were made");
        AssertPackedApart(atlas, texture, glyphs);
    }

    [Fact]
    public void A_row_that_cannot_take_the_next_glyph_wraps_below_its_tallest_glyph()
    {
        var texture = new RecordingTexture();
        using var atlas = new GlyphAtlas(texture, 64);
        // Four glyphs 10 wide fill a row of 64 with their margins; the fifth and sixth start the next row.
        var glyphs = Glyphs((10, 10), (10, 12), (10, 8), (10, 10), (10, 9), (10, 10));

        atlas.Update(glyphs, 1);

        var places = glyphs.Keys.Select(cp => atlas.TryGet(cp, out var r) ? (r.X, r.Y) : (-1, -1));
        // A glyph takes its width and two margins, so with a padding of 2 the places are 14 apart:
        // 2, 16, 30, 44. A fifth would end at 70, past 64. The next row starts below the 12 high
        // glyph, at 2 + 12 + 4 = 18, although the last glyph of the row is only 10 high.
        var row2 = Pad + 12 + 2 * Pad;
        Assert.Equal(new[] { (Pad, Pad), (16, Pad), (30, Pad), (44, Pad), (Pad, row2), (16, row2) }, places);
        AssertPackedApart(atlas, texture, glyphs);
    }

    [Fact]
    public void A_full_atlas_is_made_again_twice_as_large_with_every_glyph()
    {
        var texture = new RecordingTexture();
        var atlas = new GlyphAtlas(texture, 64);
        // Four glyphs of 20 fill 64 by 64 with their margins.
        var glyphs = Glyphs((20, 20), (20, 20), (20, 20), (20, 20));
        atlas.Update(glyphs, 1);
        Assert.Equal(new[] { 64 }, texture.Made);
        Assert.Equal(1, atlas.Version);
        var before = glyphs.Keys.Select(cp => atlas.TryGet(cp, out var r) ? r : default).ToList();

        // Each glyph takes 24 with its margins, and a third row or column would need 72 of the 64,
        // so the fifth glyph forces the doubling.
        glyphs[100] = Glyph(100, 20, 20);
        atlas.Update(glyphs, 2);

        Assert.Equal(new[] { 64, 128 }, texture.Made);
        Assert.Equal(1, texture.Releases);
        Assert.Equal(128, atlas.Size);
        // Glyphs moved, so runs cut from the old texture are stale.
        Assert.Equal(2, atlas.Version);
        // Create clears the recorded uploads, so five means that the old four were uploaded again
        // along with the new one.
        Assert.Equal(5, texture.Uploads.Count);
        AssertPackedApart(atlas, texture, glyphs);
        Assert.NotEqual(before, glyphs.Keys.Take(4).Select(cp => atlas.TryGet(cp, out var r) ? r : default));

        atlas.Dispose();
        // The second Dispose must do nothing, as RecordingTexture fails the test when it is
        // released twice. The two releases counted are the one from growing and the one from the
        // first Dispose.
        atlas.Dispose();
        Assert.Equal(2, texture.Releases);
    }

    [Fact]
    public void A_glyph_wider_than_the_texture_doubles_it_until_it_fits()
    {
        var texture = new RecordingTexture();
        using var atlas = new GlyphAtlas(texture, 64);
        var glyphs = Glyphs((8, 8), (200, 10));

        atlas.Update(glyphs, 1);

        // With its margins the wide glyph needs 204, more than 64 and 128 but within 256. The
        // sizes on the way are really made and released, not skipped.
        Assert.Equal(new[] { 64, 128, 256 }, texture.Made);
        Assert.Equal(256, atlas.Size);
        AssertPackedApart(atlas, texture, glyphs);
    }

    [Fact]
    public void Glyphs_already_packed_are_not_packed_again_and_glyphs_without_an_image_take_no_room()
    {
        var texture = new RecordingTexture();
        using var atlas = new GlyphAtlas(texture, 64);
        var glyphs = Glyphs((10, 10), (12, 6));
        glyphs[' '] = new GlyphInfo(' ', 0, 0, 9, new GlyphImage(null, 9, 20));
        atlas.Update(glyphs, 1);
        // A copy, because Uploads is the live list and would otherwise be compared with itself.
        var first = texture.Uploads.ToList();
        Assert.Equal(2, first.Count);
        Assert.False(atlas.TryGet(' ', out _));

        // The same glyphs again, under the same version and under a new one: nothing is uploaded twice.
        atlas.Update(glyphs, 1);
        atlas.Update(glyphs, 2);
        Assert.Equal(first, texture.Uploads);

        glyphs['x'] = Glyph('x', 7, 9);
        atlas.Update(glyphs, 3);

        Assert.Equal(first.Append((7, 9, atlas.TryGet('x', out var x) ? x : default)), texture.Uploads);
        Assert.Equal(new[] { 64 }, texture.Made);
        // The new glyph moved none of the old ones, so the atlas version stays at 1 although the
        // glyph version passed in has risen to 3.
        Assert.Equal(1, atlas.Version);
        AssertPackedApart(atlas, texture, glyphs);
    }

    [Fact]
    public void A_texture_that_cannot_be_made_leaves_the_atlas_empty_and_is_tried_again_next_time()
    {
        var texture = new RecordingTexture { Refuse = true };
        using var atlas = new GlyphAtlas(texture, 64);
        var glyphs = Glyphs((10, 10));

        atlas.Update(glyphs, 1);
        Assert.False(atlas.TryGet(0, out _));
        Assert.Equal(0, atlas.Version);

        texture.Refuse = false;
        // The version is the same as in the refused call, so the atlas must not count that version
        // as done, or this call would change nothing.
        atlas.Update(glyphs, 1);

        Assert.True(atlas.TryGet(0, out _));
        Assert.Equal(1, atlas.Version);
        Assert.Equal(new[] { 64 }, texture.Made);
    }

    /// <summary>Every glyph with an image is placed at its size, once, in the texture made last, its margin inside the texture and clear of every other.</summary>
    private static void AssertPackedApart(GlyphAtlas atlas, RecordingTexture texture, Dictionary<int, GlyphInfo> glyphs)
    {
        var placed = new List<AtlasRect>();
        foreach (var (cp, g) in glyphs.Where(g => g.Value.Image.Data is not null))
        {
            Assert.True(atlas.TryGet(cp, out var r), $"glyph {cp} was not placed");
            Assert.Equal((g.Image.Width, g.Image.Height), (r.Width, r.Height));
            Assert.True(r.X - Pad >= 0 && r.Y - Pad >= 0 && r.X + r.Width + Pad <= atlas.Size && r.Y + r.Height + Pad <= atlas.Size, $"glyph {cp} at {r} is not inside {atlas.Size} with its margin");
            placed.Add(r);
        }

        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                Assert.False(MarginsOverlap(placed[i], placed[j]), $"{placed[i]} and {placed[j]} overlap with their margins");
            }
        }

        // Comparing both lists in sorted order finds a glyph uploaded twice, one uploaded
        // elsewhere than TryGet reports, and an upload that belongs to no glyph.
        Assert.Equal(placed.OrderBy(r => (r.Y, r.X)), texture.Uploads.Select(u => u.Rect).OrderBy(r => (r.Y, r.X)));
    }

    /// <summary>
    /// Strict comparisons let margins touch. With a padding of 2, glyphs 10 wide at x 2 and x 16
    /// give 14 &lt; 14, so they are apart; at x 15 it would be 13 &lt; 14, an overlap if they also
    /// meet in y.
    /// </summary>
    private static bool MarginsOverlap(AtlasRect a, AtlasRect b) =>
        a.X - Pad < b.X + b.Width + Pad && b.X - Pad < a.X + a.Width + Pad
        && a.Y - Pad < b.Y + b.Height + Pad && b.Y - Pad < a.Y + a.Height + Pad;

    /// <summary>Glyphs numbered from 0 in the order given, as a face lists them.</summary>
    private static Dictionary<int, GlyphInfo> Glyphs(params (int W, int H)[] sizes) =>
        sizes.Select((s, i) => Glyph(i, s.W, s.H)).ToDictionary(g => g.Value);

    /// <summary>
    /// The pixels stay zero because only sizes and places are tested, but the array must not be
    /// null, which would mean a glyph without an image.
    /// </summary>
    private static GlyphInfo Glyph(int codePoint, int w, int h) => new(codePoint, 0, 0, w, new GlyphImage(new byte[w * h], w, h));

    /// <summary>Stands in for the window's texture: keeps the sizes made and what was uploaded into the one made last.</summary>
    private sealed class RecordingTexture : IGlyphAtlasTexture
    {
        private bool m_Live;

        public bool Refuse { get; set; }

        public List<int> Made { get; } = new();

        public List<(int W, int H, AtlasRect Rect)> Uploads { get; } = new();

        public int Releases { get; private set; }

        public bool Create(int size)
        {
            Assert.False(m_Live, "a texture was made while the one before was still held");
            if (Refuse)
            {
                // A refusal leaves Made, Uploads and m_Live as they were, so a later Create passes
                // the check above.
                return false;
            }

            Made.Add(size);
            Uploads.Clear();
            m_Live = true;
            return true;
        }

        public void Upload(GlyphImage image, AtlasRect rect)
        {
            Assert.True(m_Live, "a glyph was uploaded with no texture");
            Uploads.Add((image.Width, image.Height, rect));
        }

        public void Release()
        {
            Assert.True(m_Live, "a texture was freed twice");
            m_Live = false;
            Releases++;
        }
    }
}
