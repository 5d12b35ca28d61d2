using System.Text;

namespace Main.Runtime.Xml;

/// <summary>
/// A forgiving one-pass reader of XML text into <see cref="XMLNode"/> maps. It decodes no entities, knows no
/// namespaces or document types, and separates inside tags by the space character only; tables written by our
/// tools stay inside those rules. It keeps no state between parses.
/// </summary>
public class XMLParser
{
    private const char Outside = '~';

    private readonly char LT;
    private readonly char GT;
    private readonly char SPACE;
    private readonly char QUOTE;
    private readonly char QUOTE2;
    private readonly char SLASH;
    private readonly char QMARK;
    private readonly char EQUALS;
    private readonly char EXCLAMATION;
    private readonly char DASH;
    private readonly char SQR;

    public XMLParser()
    {
        LT = '<';
        GT = '>';
        SPACE = ' ';
        QUOTE = '"';
        QUOTE2 = '\'';
        SLASH = '/';
        QMARK = '?';
        EQUALS = '=';
        EXCLAMATION = '!';
        DASH = '-';
        SQR = ']';
    }

    /// <summary>
    /// The synthetic root of the tree. A closing tag with no open element fails with the list's index error;
    /// a child tag named like a text entry of its parent fails with a cast error.
    /// </summary>
    public XMLNode Parse(string content)
    {
        var rootNode = new XMLNode { ["_text"] = string.Empty };
        var n = content.Length;
        if (n == 0)
        {
            return rootNode;
        }

        var textValue = new StringBuilder();
        var tagName = new StringBuilder();
        var attributeValue = new StringBuilder();
        var attributeName = new StringBuilder();
        var parents = new XMLNodeList();
        var currentNode = rootNode;

        var inDeclaration = false;
        var inComment = false;
        var inCData = false;
        var quoted = false;
        var inElement = false;
        var collectNodeName = false;
        var collectAttributeName = false;
        var collectAttributeValue = false;

        for (var i = 0; i < n; i++)
        {
            var c = content[i];
            var next = i + 1 < n ? content[i + 1] : Outside;
            var afterNext = i + 2 < n ? content[i + 2] : Outside;
            var prev = i > 0 ? content[i - 1] : Outside;

            if (inDeclaration)
            {
                if (c == QMARK && next == GT)
                {
                    inDeclaration = false;
                    i++;
                }

                continue;
            }

            if (!quoted && c == LT && next == QMARK)
            {
                inDeclaration = true;
                continue;
            }

            if (inComment)
            {
                if (prev == DASH && c == DASH && next == GT)
                {
                    inComment = false;
                    i++;
                }

                continue;
            }

            if (!quoted && c == LT && next == EXCLAMATION)
            {
                if (n > i + 9 && string.CompareOrdinal(content, i, "<![CDATA[", 0, 9) == 0)
                {
                    inCData = true;
                    i += 8;
                }
                else
                {
                    inComment = true;
                }

                quoted = false;
                continue;
            }

            if (inCData)
            {
                if (c == SQR && next == SQR && afterNext == GT)
                {
                    inCData = false;
                    i += 2;
                }
                else
                {
                    textValue.Append(c);
                }

                continue;
            }

            if (!inElement)
            {
                if (c == LT)
                {
                    inElement = true;
                    collectNodeName = true;
                }
                else
                {
                    textValue.Append(c);
                }

                continue;
            }

            if (collectNodeName)
            {
                if (c != SPACE && c != GT)
                {
                    tagName.Append(c);
                    continue;
                }

                inElement = c == SPACE;
                collectNodeName = false;
                if (tagName.Length == 0)
                {
                    tagName.Append(c);
                    continue;
                }

                if (tagName[0] == SLASH)
                {
                    // A closing tag: its name is not checked against the element it closes.
                    if (textValue.Length > 0)
                    {
                        currentNode["_text"] = textValue.ToString();
                    }

                    textValue.Clear();
                    tagName.Clear();
                    currentNode = parents.Pop();
                    continue;
                }

                if (textValue.Length > 0)
                {
                    currentNode["_text"] = textValue.ToString();
                }

                textValue.Clear();
                var name = tagName.ToString();
                var newNode = new XMLNode { ["_text"] = string.Empty, ["_name"] = name };
                if (currentNode[name] is null)
                {
                    currentNode[name] = new XMLNodeList();
                }

                ((XMLNodeList)currentNode[name]!).Push(newNode);
                parents.Push(currentNode);
                tagName.Clear();
                currentNode = newNode;
                continue;
            }

            if (!quoted && c == SLASH && next == GT)
            {
                if (attributeName.Length > 0)
                {
                    currentNode[attributeName.ToString()] = attributeValue.Length > 0 ? attributeValue.ToString() : true;
                }

                currentNode = parents.Pop();
                attributeName.Clear();
                attributeValue.Clear();
                inElement = false;
                quoted = false;
                collectNodeName = false;
                collectAttributeName = false;
                collectAttributeValue = false;
                i++;
                continue;
            }

            if (!quoted && c == GT)
            {
                if (attributeName.Length > 0)
                {
                    currentNode[attributeName.ToString()] = attributeValue.ToString();
                }

                attributeName.Clear();
                attributeValue.Clear();
                quoted = false;
                collectNodeName = false;
                collectAttributeName = false;
                collectAttributeValue = false;
                inElement = false;
                continue;
            }

            if (collectAttributeName)
            {
                if (c == SPACE || c == EQUALS)
                {
                    collectAttributeName = false;
                    collectAttributeValue = true;
                }
                else
                {
                    attributeName.Append(c);
                }

                continue;
            }

            if (collectAttributeValue)
            {
                if (c == QUOTE || c == QUOTE2)
                {
                    if (quoted)
                    {
                        currentNode[attributeName.ToString()] = attributeValue.ToString();
                        attributeValue.Clear();
                        attributeName.Clear();
                        quoted = false;
                        collectAttributeValue = false;
                    }
                    else
                    {
                        quoted = true;
                    }
                }
                else if (quoted)
                {
                    attributeValue.Append(c);
                }
                else if (c == SPACE)
                {
                    // Unquoted characters are not collected, so the value is empty here.
                    currentNode[attributeName.ToString()] = attributeValue.ToString();
                    attributeValue.Clear();
                    attributeName.Clear();
                    collectAttributeValue = false;
                }

                continue;
            }

            if (c != SPACE)
            {
                attributeName.Clear();
                attributeName.Append(c);
                attributeValue.Clear();
                quoted = false;
                collectAttributeName = true;
            }
        }

        return rootNode;
    }
}
