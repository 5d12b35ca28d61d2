/*
 * Pins down the exact behaviour of XMLParser, its node and list types and the helpers in Utility,
 * including results that differ from standard XML. Tree tests parse a text, flatten the result
 * with Dump and compare it with an expected string from Trees. The remaining tests cover failures
 * by exception type, the typed accessors, and the number and bool parsers with their defaults.
 * Number parsing depends on the current culture, so tests where that matters fix it with a
 * CultureScope.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Main.Runtime.Xml;
using XmlUtil = Main.Runtime.Xml.Utility;

namespace Kelvo.Launcher.Tests;

public sealed class XMLParserTests
{
    private static XMLNode Parse(string text) => new XMLParser().Parse(text);

    /// <summary>A compact text form of a node: keys sorted, lists in brackets, true as #t.</summary>
    private static string Dump(object? value)
    {
        // Recurses through nodes and lists down to strings and the value true, which marks a bare
        // attribute. Anything else, null included, comes out with a leading "?", so an unexpected
        // kind of value shows up in the comparison.
        switch (value)
        {
            case XMLNode node:
                // Ordinal order puts capitals before "_" and "_" before small letters, so
                // AssetTable is listed ahead of _text but a child named a comes after it. Expected
                // strings must follow this order.
                var entries = node.Keys.Cast<string>().OrderBy(k => k, StringComparer.Ordinal)
                    .Select(k => Escape(k) + "=" + Dump(node[k]));
                return "{" + string.Join(",", entries) + "}";
            case XMLNodeList list:
                return "[" + string.Join(",", list.Cast<object>().Select(Dump)) + "]";
            case string s:
                return "'" + Escape(s) + "'";
            case true:
                return "#t";
            default:
                return "?" + value;
        }
    }

    /// <summary>
    /// Applied to keys as well as values, since line breaks and tabs can end up inside names.
    /// </summary>
    private static string Escape(string s) => s.Replace("\n", "\\n").Replace("\t", "\\t");

    /// <summary>
    /// Each row holds a label, the input and the expected dump. The root is a node without _name,
    /// and each tag name leads to a list even for a single child. Text is stored when a tag closes
    /// or another opens, replacing the earlier run: in "&lt;a&gt;x&lt;b&gt;y&lt;/b&gt;z&lt;/a&gt;"
    /// the x of a gives way to z. Rows on glued slashes, line breaks and stray quotes record what
    /// the parser does, so a change to its scanning will show here.
    /// </summary>
    public static TheoryData<string, string, string> Trees => new()
    {
        { "empty text", "", "{_text=''}" },
        {
            "asset table with declaration",
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<AssetTable>\n  <AssetInfo AID=\"1\" NWE=\"n\" GID=\"g\" BDN=\"b\" RPA=\"r\" EXT=\"png\" />\n</AssetTable>\n",
            "{AssetTable=[{AssetInfo=[{AID='1',BDN='b',EXT='png',GID='g',NWE='n',RPA='r',_name='AssetInfo',_text=''}],_name='AssetTable',_text='\\n'}],_text='\\n'}"
        },
        { "last text run wins", "<a>x<b>y</b>z</a>", "{_text='',a=[{_name='a',_text='z',b=[{_name='b',_text='y'}]}]}" },
        {
            "white space kept", "<a>\n  <b></b>\n</a>",
            "{_text='',a=[{_name='a',_text='\\n',b=[{_name='b',_text=''}]}]}"
        },
        { "bare attribute before />", "<a x />", "{_text='',a=[{_name='a',_text='',x=#t}]}" },
        { "bare attribute glued to />", "<a x/>", "{_text='',a=[{_name='a',_text='',x=#t}]}" },
        { "bare attribute before >", "<a x></a>", "{_text='',a=[{_name='a',_text='',x=''}]}" },
        { "unquoted value not collected", "<a x=1 y=\"2\" />", "{_text='',a=[{_name='a',_text='',x='',y='2'}]}" },
        {
            "name glued to /> stays open", "<a><b/>t</a>",
            // the closing tag meant for a closes b/ instead, so a stays open
            "{_text='',a=[{_name='a',_text='',b/=[{_name='b/',_text='t'}]}]}"
        },
        { "space before /> closes", "<a><b />t</a>", "{_text='',a=[{_name='a',_text='t',b=[{_name='b',_text=''}]}]}" },
        { "line break before a name joins the key", "<a x=\"1\"\ny=\"2\" />", "{_text='',a=[{\\ny='2',_name='a',_text='',x='1'}]}" },
        { "line break then spaces", "<a x=\"1\"\n  y=\"2\" />", "{_text='',a=[{\\n='',_name='a',_text='',x='1',y='2'}]}" },
        { "tab in a tag name", "<a\tb>t</a\tb>", "{_text='',a\\tb=[{_name='a\\tb',_text='t'}]}" },
        { "spaces around =", "<a x = \"v\"></a>", "{_text='',a=[{\"v\"='',_name='a',_text='',x=''}]}" },
        { "apostrophe ends a double-quoted value", "<a x=\"it's\" />", "{_text='',a=[{_name='a',_text='',s\"=#t,x='it'}]}" },
        { "single quotes", "<a x='v'/>", "{_text='',a=[{_name='a',_text='',x='v'}]}" },
        { "markup inside quotes", "<a x=\"<b/>\" />", "{_text='',a=[{_name='a',_text='',x='<b/>'}]}" },
        { "entities stay", "<a x=\"&amp;\">&lt;</a>", "{_text='',a=[{_name='a',_text='&lt;',x='&amp;'}]}" },
        { "character data", "<a>1<![CDATA[<b>&]]>2</a>", "{_text='',a=[{_name='a',_text='1<b>&2'}]}" },
        { "comment cut out of text", "<a>1<!-- c -->2</a>", "{_text='',a=[{_name='a',_text='12'}]}" },
        { "instruction cut out of text", "<a>1<?pi x?>2</a>", "{_text='',a=[{_name='a',_text='12'}]}" },
        { "open element at the end keeps empty text", "<a>tail", "{_text='',a=[{_name='a',_text=''}]}" },
        { "document type swallows the rest", "<!DOCTYPE a><a>x</a>", "{_text=''}" },
        { "document type ends at -->", "<!DOCTYPE a -->x<a/ >", "{_text='x',a/=[{_name='a/',_text=''}]}" },
        { "text outside elements on the root", "top<a/ >", "{_text='top',a/=[{_name='a/',_text=''}]}" },
        { "repeated children in order", "<r><i n=\"1\" /><i n=\"2\" /></r>", "{_text='',r=[{_name='r',_text='',i=[{_name='i',_text='',n='1'},{_name='i',_text='',n='2'}]}]}" },
        { "later attribute replaces", "<a x=\"1\" x=\"2\" _text=\"t\" />", "{_text='',a=[{_name='a',_text='t',x='2'}]}" },
        { "closing name not compared", "<a>t</b>", "{_text='',a=[{_name='a',_text='t'}]}" },
        { "empty tag name takes the delimiter", "<>x", "{_text=''}" },
        { "short <! at the end is a comment", "<a>x<![CDATA", "{_text='',a=[{_name='a',_text=''}]}" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Builds_the_tree_by_the_reader_rules(string name, string text, string expected)
    {
        // The label only tells the cases apart in the test report.
        _ = name;
        Assert.Equal(expected, Dump(Parse(text)));
    }

    /// <summary>
    /// Covers a plain closing tag with nothing open, one closing tag too many, a tag with a slash
    /// at both ends that closes twice, and a nameless self-closing tag. The exception type is the
    /// one Pop throws on an empty list.
    /// </summary>
    [Theory]
    [InlineData("</a>")]
    [InlineData("<a></a></a>")]
    [InlineData("<a></a />")]
    [InlineData("< />")]
    public void Closing_with_no_open_element_fails_with_the_index_error(string text) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Parse(text));

    /// <summary>
    /// Attributes, _name, _text and child lists share one key space in a node. When a child's tag
    /// name is already taken by a string, as b is by the attribute b="1", that string cannot serve
    /// as the child list.
    /// </summary>
    [Theory]
    [InlineData("<a b=\"1\"><b></b></a>")]
    [InlineData("<a><_text></_text></a>")]
    [InlineData("<a><_name></_name></a>")]
    public void Child_named_like_a_text_entry_fails_with_a_cast_error(string text) =>
        Assert.Throws<InvalidCastException>(() => Parse(text));

    [Fact]
    public void Null_text_fails_and_one_parser_serves_many_parses()
    {
        var parser = new XMLParser();
        // The same instance is used again after the failure, and twice for the same text, to show
        // that nothing carries over between parses.
        Assert.Throws<NullReferenceException>(() => parser.Parse(null!));
        Assert.Equal("{_text='',a=[{_name='a',_text='1'}]}", Dump(parser.Parse("<a>1</a>")));
        Assert.Equal("{_text='',a=[{_name='a',_text='1'}]}", Dump(parser.Parse("<a>1</a>")));
    }

    [Fact]
    public void Node_accessors_answer_null_for_the_wrong_kind()
    {
        // Gives one list of two nodes under "a"; the first holds a string attribute and a bare
        // one.
        var root = Parse("<a x=\"1\" flag /><a />");
        var list = root.GetNodeList("a")!;
        Assert.Equal(2, list.Count);
        var a = (XMLNode)list[0]!;
        Assert.Equal("1", a.GetValue("x"));
        Assert.Null(a.GetValue("flag")); // stored as true
        Assert.Equal(true, a["flag"]);
        Assert.Null(a.GetNodeList("x"));
        Assert.Null(root.GetNode("a")); // lists, not nodes, hang under tag names
        Assert.Null(root.GetValue("a"));
        Assert.Null(root.GetNodeList("a/x")); // a key is used whole

        // Parsing puts lists under tag names, so a node lying directly under a key has to be built
        // by hand.
        var nested = new XMLNode { ["n"] = a };
        Assert.Same(a, nested.GetNode("n"));
    }

    [Fact]
    public void Node_list_push_and_pop()
    {
        var list = new XMLNodeList();
        var one = new XMLNode();
        var two = new XMLNode();
        // Push returns the count after adding, and Pop takes from the end, so the list works as a
        // stack.
        Assert.Equal(1, list.Push(one));
        Assert.Equal(2, list.Push(two));
        Assert.Same(two, list.Pop());
        Assert.Same(one, list.Pop());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Pop());
        // Add takes any object, so the wrong type is noticed only when Pop casts it.
        list.Add("not a node");
        Assert.Throws<InvalidCastException>(() => list.Pop());
    }

    [Fact]
    public void Attribute_readers()
    {
        // Fixes the decimal point, since "1.5e2" would read differently under a culture that uses
        // a comma.
        using var culture = new CultureScope("en-US");
        // Attributes cover plain text, an integer with spaces around it, an exponent form, an
        // unreadable number, an empty value and a bare name, which is stored as true.
        var root = Parse("<r><n s=\"text\" i=\" -42 \" f=\"1.5e2\" bad=\"x1\" e=\"\" b /></r>");
        var r = XmlUtil.Xml.SelectSingleNode(root, "r");
        var n = XmlUtil.Xml.SelectSingleNode(r, "n")!;

        // A null node, a null name, an unknown name and an empty list all give null; a list whose
        // first item is not a node throws instead.
        Assert.Null(XmlUtil.Xml.SelectSingleNode(null, "r"));
        Assert.Null(XmlUtil.Xml.SelectSingleNode(root, null));
        Assert.Null(XmlUtil.Xml.SelectSingleNode(root, "missing"));
        Assert.Null(XmlUtil.Xml.SelectSingleNode(new XMLNode { ["k"] = new XMLNodeList() }, "k"));
        Assert.Throws<InvalidCastException>(() => XmlUtil.Xml.SelectSingleNode(new XMLNode { ["k"] = new XMLNodeList { "s" } }, "k"));

        Assert.Equal("text", XmlUtil.Xml.Attribute(n, "s"));
        // A missing node gives an empty string, whereas a bare attribute gives null because its
        // stored value is not a string.
        Assert.Equal("", XmlUtil.Xml.Attribute(null, "s"));
        Assert.Null(XmlUtil.Xml.Attribute(n, "b"));
        Assert.Throws<ArgumentNullException>(() => XmlUtil.Xml.Attribute(n, null!));
        Assert.Throws<ArgumentNullException>(() => XmlUtil.Xml.HasAttribute(n, null!));
        Assert.True(XmlUtil.Xml.HasAttribute(n, "s"));
        // An attribute counts as present only with a non-empty string, so the empty e and the bare
        // b both answer false.
        Assert.False(XmlUtil.Xml.HasAttribute(n, "e"));
        Assert.False(XmlUtil.Xml.HasAttribute(n, "b"));
        Assert.False(XmlUtil.Xml.HasAttribute(null, "s"));

        Assert.Equal(-42, XmlUtil.Xml.GetIntAttribute(n, "i"));
        // Unreadable text, an empty value, a null name and a null node all lead to the default.
        // Unlike HasAttribute, these calls accept a null name.
        Assert.Equal(7, XmlUtil.Xml.GetIntAttribute(n, "bad", 7));
        Assert.Equal(7, XmlUtil.Xml.GetIntAttribute(n, "e", 7));
        Assert.Equal(7, XmlUtil.Xml.GetIntAttribute(n, null, 7));
        Assert.Equal(7, XmlUtil.Xml.GetIntAttribute(null, "i", 7));
        // 1.5e2 is 1.5 times 100, hence 150.
        Assert.Equal(150f, XmlUtil.Xml.GetFloatAttribute(n, "f"));
        Assert.Equal(-42f, XmlUtil.Xml.GetFloatAttribute(n, "i"));
        Assert.Equal(0.5f, XmlUtil.Xml.GetFloatAttribute(n, "bad", 0.5f));
        Assert.Equal("text", XmlUtil.Xml.GetStringAttribute(n, "s"));
        // An empty value is returned as it is; only an absent or non-string one is replaced by the
        // default.
        Assert.Equal("", XmlUtil.Xml.GetStringAttribute(n, "e"));
        Assert.Equal("d", XmlUtil.Xml.GetStringAttribute(n, "b", "d"));
        Assert.Equal("d", XmlUtil.Xml.GetStringAttribute(null, "s", "d"));
        Assert.Equal("d", XmlUtil.Xml.GetStringAttribute(n, null, "d"));
    }

    [Fact]
    public void Byte_text_keeps_a_byte_order_mark()
    {
        Assert.Equal("", XmlUtil.Xml.ToString(null));
        Assert.Equal("", XmlUtil.Xml.ToString([]));
        // The three bytes EF BB BF decode to the single character U+FEFF, which stays in front of
        // the text.
        Assert.Equal("\uFEFFa", XmlUtil.Xml.ToString([0xEF, 0xBB, 0xBF, (byte)'a']));
        Assert.Equal("中", XmlUtil.Xml.ToString(Encoding.UTF8.GetBytes("中")));
    }

    /// <summary>
    /// The default is 9 throughout, so a 9 in a column means that parser refused the text. " 12 "
    /// is read despite its spaces; -3 and 300 fit int and long but lie outside the byte range 0 to
    /// 255; "1,000.5" is read only as a float, with the comma as group separator.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12, 12L, (byte)12, 12f)]
    [InlineData("-3", -3, -3L, (byte)9, -3f)]
    [InlineData("1,000.5", 9, 9L, (byte)9, 1000.5f)]
    [InlineData("x", 9, 9L, (byte)9, 9f)]
    [InlineData(null, 9, 9L, (byte)9, 9f)]
    [InlineData("300", 300, 300L, (byte)9, 300f)]
    public void Number_parsers_fall_back_to_the_default(string? text, int i, long l, byte b, float f)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(i, XmlUtil.Parse.parseInt(text, 9));
        Assert.Equal(l, XmlUtil.Parse.parseLong(text, 9));
        Assert.Equal(b, XmlUtil.Parse.parseByte(text, 9));
        Assert.Equal(f, XmlUtil.Parse.parseFloat(text, 9));
        Assert.Equal(i, XmlUtil.Parse.parseObjInt(text, 9));
    }

    [Fact]
    public void Numbers_follow_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");
        // In German the comma is the decimal separator, so "1,5" is one and a half, both in the
        // parser and in the attribute reader built for nodes.
        Assert.Equal(1.5f, XmlUtil.Parse.parseFloat("1,5"));
        Assert.Equal(1.5f, XmlUtil.Xml.GetFloatAttribute(Parse("<n f=\"1,5\" />").GetNodeList("n")![0] as XMLNode, "f"));
    }

    /// <summary>
    /// Letter case and outer spaces are ignored, and other words give the default. In the readable
    /// cases the default is the opposite of the expected value, so falling back would fail the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("True", false, true)]
    [InlineData(" false ", true, false)]
    [InlineData("TRUE", false, true)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    public void Bool_parser(string? text, bool defaultValue, bool expected) =>
        Assert.Equal(expected, XmlUtil.Parse.parseBool(text, defaultValue));

    [Fact]
    public void Object_int_parser_uses_the_text_form()
    {
        // The long is read through its text "5". An ArrayList's text is its type name, which is no
        // number, so the default comes back.
        Assert.Equal(5, XmlUtil.Parse.parseObjInt(5L));
        Assert.Equal(4, XmlUtil.Parse.parseObjInt(null, 4));
        Assert.Equal(4, XmlUtil.Parse.parseObjInt(new ArrayList(), 4));
    }
}

/// <summary>Sets the current culture for a test's duration.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so it holds the culture from before the
    /// switch. Disposing on the thread that created the scope puts it back.
    /// </summary>
    private readonly CultureInfo m_Saved = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = m_Saved;
}
