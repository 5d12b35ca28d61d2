/*
 * Reads a flat folder of configuration tables and publishes them with an XML version file. Read
 * yields the tables in a stable order, and Publish hashes each one, adds it to the server tree
 * and, when there is one, to the package tree. Both trees receive the same version file, whose
 * overall version is derived from the table names and hashes. That makes the order of the tables
 * part of the version.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Kelvo.Framework;

namespace Kelvo.ContentBuilder;

/// <summary>
/// The configuration folder: "ConfigVersion.xml" and the data files, under hashed names on the server
/// ("Item.-42.xml") and under their own names in the package.
/// </summary>
public static class ConfigContent
{
    public const string DataFolder = "Datas";

    public sealed record Table(string Name, byte[] Bytes);

    /// <summary>The tables of a folder: its files, top level only, in ordinal name order.</summary>
    public static IReadOnlyList<Table> Read(string? folder)
    {
        if (folder is null)
        {
            // No folder means no tables; Publish then still writes a version file, with an empty
            // root element.
            return [];
        }

        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"Configuration folder '{folder}' does not exist.");
        }

        var nested = Directory.GetDirectories(folder);
        if (nested.Length > 0)
        {
            // Sub-folders stop the build, as their files would otherwise be left out without
            // notice.
            throw new ContentBuildException($"Configuration folder '{folder}' holds the sub-folder '{Path.GetFileName(nested[0])}'; configuration tables are one flat folder.");
        }

        return SourceFiles.List(folder, "Configuration table")
            .Select(f => new Table(f.Name, File.ReadAllBytes(f.FullPath)))
            .ToList();
    }

    public static void Publish(ContentFiles server, ContentFiles? package, string folder, string versionFileName, IReadOnlyList<Table> tables)
    {
        var entries = new List<(Table Table, int Hash)>();
        foreach (var table in tables)
        {
            var hash = Utility.Verifier.GetCrc32(table.Bytes);
            entries.Add((table, hash));
            var stem = Path.GetFileNameWithoutExtension(table.Name);
            var extension = Path.GetExtension(table.Name);
            // The hash in the server name changes with the content, so a new table does not
            // overwrite the old one. The hash keeps its sign.
            server.Add(ContentNames.Join(folder, DataFolder, $"{stem}.{hash.ToString(CultureInfo.InvariantCulture)}{extension}"), table.Bytes);
            package?.Add(ContentNames.Join(folder, DataFolder, table.Name), table.Bytes);
        }

        // Added after the tables, so that the version file is written once the data it lists is in
        // place.
        var xml = WriteVersionFile(entries);
        server.Add(ContentNames.Join(folder, versionFileName), xml);
        package?.Add(ContentNames.Join(folder, versionFileName), xml);
    }

    /// <summary>
    /// The version text is taken from the entries themselves, so an unchanged set of tables keeps its version
    /// and clients skip the per-file check.
    /// </summary>
    private static byte[] WriteVersionFile(IReadOnlyList<(Table Table, int Hash)> entries)
    {
        var digest = new StringBuilder();
        foreach (var (table, hash) in entries)
        {
            // The line breaks keep name and hash apart; without them "a1" with hash 2 and "a" with
            // hash 12 would give the same text.
            digest.Append(table.Name).Append('\n').Append(hash.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        // The cast keeps the CRC's bits and drops the sign, giving eight hex digits: -1 becomes
        // "ffffffff" and 1 becomes "00000001".
        var version = unchecked((uint)Utility.Verifier.GetCrc32(Encoding.UTF8.GetBytes(digest.ToString()))).ToString("x8", CultureInfo.InvariantCulture);
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, NewLineChars = "\n", OmitXmlDeclaration = false };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartElement("Root");
            writer.WriteAttributeString("version", version);
            foreach (var (table, hash) in entries)
            {
                writer.WriteStartElement("FileVersion");
                writer.WriteAttributeString("name", table.Name);
                writer.WriteAttributeString("file", table.Name);
                writer.WriteAttributeString("hashCode", hash.ToString(CultureInfo.InvariantCulture));
                // Size in units of 1024 bytes, rounded up: 0 gives 0, 1 and 1024 give 1, and 1025
                // gives 2.
                writer.WriteAttributeString("size", ((table.Bytes.LongLength + 1023) / 1024).ToString(CultureInfo.InvariantCulture));
                writer.WriteAttributeString("nameWithoutExtension", Path.GetFileNameWithoutExtension(table.Name));
                writer.WriteAttributeString("extension", Path.GetExtension(table.Name));
                writer.WriteEndElement();
            }

            writer.WriteEndElement();
        }

        // The writer is disposed by now, so its text is complete, and by default it leaves the
        // stream open for this last byte.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
