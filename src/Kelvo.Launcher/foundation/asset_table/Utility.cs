using System.Globalization;
using System.Text;

namespace Main.Runtime.Xml;

/// <summary>Readers of the XML tree's attributes and text parsers that fall back to a default.</summary>
public static class Utility
{
    public static class Xml
    {
        public static XMLNode? SelectSingleNode(XMLNode? xn, string? url)
        {
            if (xn is null || url is null)
            {
                return null;
            }

            var list = xn.GetNodeList(url);
            if (list is null || list.Count == 0)
            {
                return null;
            }

            return (XMLNode)list[0]!;
        }

        /// <summary>The attribute's text; null when absent or a bare attribute; a null name throws.</summary>
        public static string? Attribute(XMLNode? node, string name) => node is null ? string.Empty : node.GetValue(name);

        public static bool HasAttribute(XMLNode? node, string name) => !string.IsNullOrEmpty(Attribute(node, name));

        public static int GetIntAttribute(XMLNode? node, string? name, int defaultValue = 0)
        {
            var text = Text(node, name);
            return !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value)
                ? value
                : defaultValue;
        }

        public static float GetFloatAttribute(XMLNode? node, string? name, float defaultValue = 0.0f)
        {
            var text = Text(node, name);
            return !string.IsNullOrEmpty(text) && float.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out var value)
                ? value
                : defaultValue;
        }

        public static string GetStringAttribute(XMLNode? node, string? name, string defaultValue = "")
        {
            var text = Text(node, name);
            return string.IsNullOrEmpty(text) ? defaultValue : text;
        }

        /// <summary>UTF-8 text of the bytes; a leading byte-order mark stays as U+FEFF.</summary>
        public static string ToString(byte[]? array) =>
            array is null || array.Length == 0 ? string.Empty : new UTF8Encoding(false).GetString(array);

        private static string? Text(XMLNode? node, string? name) => node is null || name is null ? null : node.GetValue(name);
    }

    public static class Parse
    {
        public static int parseObjInt(object? obj, int defaultValue = 0) => obj is null ? defaultValue : parseInt(obj.ToString(), defaultValue);

        public static int parseInt(string? text, int defaultValue = 0) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;

        public static byte parseByte(string? text, byte defaultValue = 0) =>
            byte.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;

        public static float parseFloat(string? text, float defaultValue = 0) =>
            float.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;

        public static long parseLong(string? text, long defaultValue = 0) =>
            long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : defaultValue;

        public static bool parseBool(string? text, bool defaultValue = false) => bool.TryParse(text, out var value) ? value : defaultValue;
    }

    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
}
