/*
 * Checks how parsing time grows with document size for XMLParser, beside two platform readers.
 * Each size gets one generated text, built outside the timing and shared by all three parsers.
 * Every timed action also verifies its result, so a parser that silently reads nothing fails the
 * run instead of looking fast.
 */
using System.Diagnostics;
using System.Text;
using System.Xml;
using Main.Runtime.Xml;

// Parses asset-table documents of growing size with the launcher's reader and, as references in the same run,
// with the platform's XmlReader walking every node and attribute and with XmlDocument building its tree.
// Prints the median time of each and the time per MiB, which stays flat when the reader is linear in the text
// length.
// Usage: Kelvo.Bench.Xml [repeats] (default 7).
var repeats = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 7;
// Each size doubles the one before, so a linear reader doubles its time and keeps its ms/MiB.
var sizes = new[] { 1.25, 2.5, 5.0, 10.0 };

Console.WriteLine(
    $"{"MiB",6} {"nodes",8} | {"reader ms",10} {"ms/MiB",8} | {"XmlReader ms",12} {"ms/MiB",8} | {"XmlDocument ms",14} {"ms/MiB",8}");
foreach (var mib in sizes)
{
    var (text, count) = BuildDocument((long)(mib * 1024 * 1024));
    // The text is plain ASCII, so its characters equal its UTF-8 bytes. The real length is used
    // because the builder overshoots the target slightly.
    var actualMib = text.Length / (1024.0 * 1024.0);

    var ours = Median(repeats, () => Check(new XMLParser().Parse(text), count));
    var reader = Median(repeats, () => ReadAll(text));
    var document = Median(repeats, () => LoadDocument(text, count));

    Console.WriteLine(
        $"{actualMib,6:F2} {count,8} | {ours,10:F1} {ours / actualMib,8:F2} | {reader,12:F1} {reader / actualMib,8:F2} | {document,14:F1} {document / actualMib,8:F2}");
}

// Adds entries until the target length is reached, then closes the table; the extra 256 characters
// of capacity leave room for the last entry and the end tag. The GUIDs differ between runs but are
// always 32 characters, so length and count repeat.
static (string Text, int Count) BuildDocument(long chars)
{
    var sb = new StringBuilder((int)chars + 256);
    sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<AssetTable>\n");
    var id = 0;
    while (sb.Length < chars)
    {
        id++;
        sb.Append("  <AssetInfo AID=\"").Append(100000 + id)
            .Append("\" NWE=\"icon_").Append(id)
            .Append("\" GID=\"").Append(Guid.NewGuid().ToString("N"))
            .Append("\" BDN=\"ui_icons_").Append(id % 97)
            .Append("\" RPA=\"Assets/GameMain/AssetsHotfix/UI/Icons/Set").Append(id % 13)
            .Append("\" EXT=\"png\" />\n");
        // Every 500th entry is followed by a comment and a CDATA section, whose bare < and & must
        // not be taken for markup; entry 1000 writes block 2.
        if (id % 500 == 0)
        {
            sb.Append("  <!-- block ").Append(id / 500).Append(" --><![CDATA[ <notes> & more ]]>\n");
        }
    }

    sb.Append("</AssetTable>\n");
    return (sb.ToString(), id);
}

static void Check(XMLNode root, int count)
{
    var table = (XMLNode)root.GetNodeList("AssetTable")![0]!;
    if (table.GetNodeList("AssetInfo")!.Count != count)
    {
        throw new InvalidOperationException("wrong node count");
    }
}

// Reading Value makes the reader produce each attribute's text. The table element has no
// attributes, so MoveToFirstAttribute returns false there and the loop is skipped.
static void ReadAll(string text)
{
    using var reader = XmlReader.Create(new StringReader(text));
    var attributes = 0;
    while (reader.Read())
    {
        if (reader.NodeType == XmlNodeType.Element && reader.MoveToFirstAttribute())
        {
            do
            {
                attributes += reader.Value.Length > 0 ? 1 : 0;
            }
            while (reader.MoveToNextAttribute());
        }
    }

    if (attributes == 0)
    {
        throw new InvalidOperationException("no attributes read");
    }
}

// Counting the matches walks the finished tree, and that walk is part of the measured time.
static void LoadDocument(string text, int count)
{
    var document = new XmlDocument();
    document.LoadXml(text);
    if (document.DocumentElement!.GetElementsByTagName("AssetInfo").Count != count)
    {
        throw new InvalidOperationException("wrong node count");
    }
}

// Collecting before each timed run keeps the previous run's garbage out of the figure. The result
// is the sorted element at repeats / 2: index 3 of 7, or the upper middle one for an even count.
// At least one repeat is required.
static double Median(int repeats, Action run)
{
    run(); // warm-up
    var times = new double[repeats];
    for (var i = 0; i < repeats; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        run();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }

    Array.Sort(times);
    return times[repeats / 2];
}
