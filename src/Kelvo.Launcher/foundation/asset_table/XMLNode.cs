using System.Collections;

namespace Main.Runtime.Xml;

/// <summary>
/// One element of the reader's tree: "_name", "_text", attributes (text, or true for a bare attribute before
/// "/>") and, under each child tag name, the list of those children.
/// </summary>
public class XMLNode : Hashtable
{
    // Room for a name, a text and a handful of attributes without growing, the common shape of a table row.
    public XMLNode()
        : base(8)
    {
    }

    public XMLNodeList? GetNodeList(string path) => GetObject(path) as XMLNodeList;

    public XMLNode? GetNode(string path) => GetObject(path) as XMLNode;

    public string? GetValue(string path) => GetObject(path) as string;

    private object? GetObject(string path) => this[path];
}

/// <summary>The children of one tag name, in document order; also the reader's stack of open elements.</summary>
public class XMLNodeList : ArrayList
{
    public int Push(XMLNode item)
    {
        Add(item);
        return Count;
    }

    public XMLNode Pop()
    {
        var last = this[Count - 1];
        RemoveAt(Count - 1);
        return (XMLNode)last!;
    }
}
