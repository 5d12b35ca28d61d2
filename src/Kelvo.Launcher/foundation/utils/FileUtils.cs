/*
 * Collects static helpers for folders, files, display texts and cache paths, plus two readers. The
 * CreateFile forms and CreateFileByByte check or make the folder through EnsureFolder where needed
 * and then write through AtomicFile. AnalyConfigXml turns the version file's XML into records
 * keyed by path. LoadBytesCo picks a web request or a stepped local read; either routine advances
 * only while the caller's behaviour drives it, and both report through the same callbacks. The
 * cache path getters also create their folder, so asking for a path touches the disk.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The path kinds that <see cref="FileUtils.GetPlatformPath"/> resolves under.</summary>
public enum PlatformPathType
{
    dataPath = 0,
    streamingAssetsPath = 1,
    persistentDataPath = 2,
    temporaryCachePath = 3,
}

/// <summary>
/// File-level services: directories and files, MD5 text of a file, the two size texts, byte-order-mark
/// stripping, the configuration version reader, the frame-stepped byte loader and local cache paths.
/// </summary>
public class FileUtils
{
    /// <summary>The cache sub-folder under the persistent data folder.</summary>
    public static string localFilePath;

    // Size texts are shown next to fixed unit names, so their digits do not follow the player's locale.
    private static readonly CultureInfo s_NumberCulture = CultureInfo.InvariantCulture;

    static FileUtils()
    {
        // The leading slash is needed because the getters append this text directly to the
        // persistent data path.
        localFilePath = "/LocalCache/Files";
    }

    public FileUtils()
    {
    }

    /// <summary>
    /// Looks for a folder only: the path of an existing file gives false, and ExistsFile is the
    /// test for files.
    /// </summary>
    public static bool Exists(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public static bool Delete(string path, bool recursive)
    {
        if (!Directory.Exists(path))
        {
            return false;
        }

        // With recursive false, a folder that still has content makes this throw an IOException
        // instead of returning false.
        Directory.Delete(path, recursive);
        return true;
    }

    public static bool CreateFile(string filePath, bool isCreateDir)
    {
        // An existing file counts as success and keeps its content.
        if (File.Exists(filePath))
        {
            return true;
        }

        if (!EnsureFolder(filePath, isCreateDir))
        {
            return false;
        }

        AtomicFile.WriteAllBytes(filePath, ReadOnlySpan<byte>.Empty);
        return true;
    }

    /// <summary>Appends info and a line end to the file, creating it when missing.</summary>
    public static bool CreateFile(string filePath, string info, bool isCreateDir)
    {
        // Built once for both branches, so a new file and an appended one get the same bytes.
        // GetBytes writes no byte-order mark.
        var line = Encoding.UTF8.GetBytes(info + Environment.NewLine);
        if (!File.Exists(filePath))
        {
            if (!EnsureFolder(filePath, isCreateDir))
            {
                return false;
            }

            AtomicFile.WriteAllBytes(filePath, line);
            return true;
        }

        // Appending in place could leave a torn line; the whole new content replaces the old at once instead.
        var old = File.ReadAllBytes(filePath);
        // The whole file is held in memory, so each append costs more as the file grows. With 10
        // old bytes and a 4-byte line the array has 14, and the line starts at index 10.
        var content = new byte[old.Length + line.Length];
        old.CopyTo(content, 0);
        line.CopyTo(content, old.Length);
        AtomicFile.WriteAllBytes(filePath, content);
        return true;
    }

    public static bool CreateFileByByte(string filePath, byte[] info, bool isCreateDir)
    {
        // An existing file proves that its folder exists, so the check is needed only for a new
        // one. Unlike the text form of CreateFile, existing content is replaced.
        if (!File.Exists(filePath) && !EnsureFolder(filePath, isCreateDir))
        {
            return false;
        }

        AtomicFile.WriteAllBytes(Path.GetFullPath(filePath), info);
        return true;
    }

    private static bool EnsureFolder(string filePath, bool isCreateDir)
    {
        var folder = Path.GetDirectoryName(filePath);
        // A bare name such as "a.txt" has an empty folder part and a root path has none; in both
        // cases there is nothing to create.
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder))
        {
            return true;
        }

        // The callers return false on this result before they write anything.
        if (!isCreateDir)
        {
            Logger.Error("文件夹不存在 Path=" + folder);
            return false;
        }

        Directory.CreateDirectory(folder);
        return true;
    }

    public static List<string> FindFiles(string path, bool subfolder)
    {
        var result = new List<string>();
        if (!Directory.Exists(path))
        {
            return result;
        }

        // Files of a folder come before those of its sub-folders, which are walked depth first.
        // The entries carry the given path as prefix, so a relative path gives relative results.
        result.AddRange(Directory.GetFiles(path));
        if (subfolder)
        {
            foreach (var sub in Directory.GetDirectories(path))
            {
                result.AddRange(FindFiles(sub, true));
            }
        }

        return result;
    }

    public static bool ExistsFile(string filePath) => File.Exists(filePath);

    /// <summary>filePath under the folder of the path kind; as a file URL when isUrl.</summary>
    public static string GetPlatformPath(string filePath, PlatformPathType pathType, bool isUrl)
    {
        var folder = pathType switch
        {
            PlatformPathType.dataPath => Application.DataPath,
            PlatformPathType.streamingAssetsPath => Application.StreamingAssetsPath,
            PlatformPathType.persistentDataPath => Application.PersistentDataPath,
            PlatformPathType.temporaryCachePath => Application.TemporaryCachePath,
            _ => throw new ArgumentOutOfRangeException(nameof(pathType), pathType, null),
        };
        // Trailing slashes are cut so that exactly one is put in: the folder "C:\data\" and
        // "a.txt" give "C:/data/a.txt". filePath itself goes in unchanged, so pass it without a
        // leading slash.
        var path = GetPath(folder).TrimEnd('/') + "/" + filePath;
        return isUrl ? GetPlatformCompatibleUrl(path) : path;
    }

    public static string GetStreamingAssetsPlatformPath(string filePath) => Application.DataPath + "!assets/" + filePath;

    public static string GetPersistentDataPlatformPath(string filePath) => Application.DataPath + "!assets/" + filePath;

    public static string GetPath(string path) => path.Replace("\\", "/");

    public static string Md5ByPathName(string pathName)
    {
        try
        {
            byte[] digest;
            using (var file = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // Hashes from the stream, so a large file is not loaded whole.
                digest = MD5.HashData(file);
            }

            var sb = new StringBuilder(32);
            foreach (var b in digest)
            {
                // Two lower-case digits per byte, so 0x0A gives "0a" and the 16 bytes give 32
                // characters. Compare with upper-case digests without regard to case.
                sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }

            return sb.ToString();
        }
        catch (Exception ex)
        {
            Logger.Error("to md5 fail,error:" + ex.Message);
            // Failure is a return value, not an exception; the text is too short to equal a real
            // digest, so a comparison simply fails.
            return "Error";
        }
    }

    /// <summary>Size text of the update prompt: Bytes, KB, MB or GB with two decimals.</summary>
    public static string GetLengthString(long length)
    {
        // Negative lengths end here too: -5 gives "-5 Bytes".
        if (length <= 1023)
        {
            return length.ToString(s_NumberCulture) + " Bytes";
        }

        // 1/1024 is a power of two and exact as a float, so scaling adds no rounding: 1536 gives
        // "1.50 KB". The tier is chosen before rounding, so 1048575 shows as "1024.00 KB".
        const float step = 1f / 1024f;
        float value = length;
        if (length < 1048576)
        {
            return string.Format(s_NumberCulture, "{0:F2} KB", value * step);
        }

        if (length < 1073741824)
        {
            return string.Format(s_NumberCulture, "{0:F2} MB", value * step * step);
        }

        // GB is the last unit here, so 2199023255552 bytes show as "2048.00 GB";
        // GetByteLengthString goes on to TB and above.
        return string.Format(s_NumberCulture, "{0:F2} GB", value * step * step * step);
    }

    /// <summary>Size text of the loading view: Bytes up to EB, the scaled value with two decimals.</summary>
    public static string GetByteLengthString(long byteLength)
    {
        if (byteLength <= 1023)
        {
            return Utility.Text.Format("{0} Bytes", byteLength.ToString(s_NumberCulture));
        }

        string template;
        float scale;
        // Each limit is 1024 times the one before. The long literal matters: an int shift takes
        // its count modulo 32, so 1 << 40 would be 256.
        if (byteLength < 1L << 20)
        {
            template = "{0} KB";
            scale = 1f / (1L << 10);
        }
        else if (byteLength < 1L << 30)
        {
            template = "{0} MB";
            scale = 1f / (1L << 20);
        }
        else if (byteLength < 1L << 40)
        {
            template = "{0} GB";
            scale = 1f / (1L << 30);
        }
        else if (byteLength < 1L << 50)
        {
            template = "{0} TB";
            scale = 1f / (1L << 40);
        }
        else if (byteLength < 1L << 60)
        {
            template = "{0} PB";
            scale = 1f / (1L << 50);
        }
        else
        {
            // The top tier needs no limit, as the largest long gives "8.00 EB".
            template = "{0} EB";
            scale = 1f / (1L << 60);
        }

        float value = byteLength;
        // The number is turned into text first so that the invariant culture applies; 1572864
        // gives "1.50 MB".
        return Utility.Text.Format(template, (value * scale).ToString("F2", s_NumberCulture));
    }

    /// <summary>The UTF-8 text of the bytes, without a leading byte-order mark.</summary>
    public static string BinToUtf8(byte[] bytes)
    {
        // The length test comes first so that short arrays are not indexed out of range. GetString
        // would keep the mark as a leading U+FEFF character, which upsets parsers and comparisons.
        // Invalid bytes become replacement characters and do not throw.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            return new UTF8Encoding(false).GetString(bytes, 3, bytes.Length - 3);
        }

        return new UTF8Encoding(false).GetString(bytes);
    }

    /// <summary>Reads the configuration version file: one record per table file, keyed by its "file" text.</summary>
    public static Dictionary<string, ConfigInfo> AnalyConfigXml(string xml, out string version)
    {
        // Set before parsing, so a wrong root element gives an empty version with an empty map.
        // Malformed XML throws a FrameworkException instead, with the cause inside.
        version = string.Empty;
        var map = new Dictionary<string, ConfigInfo>();
        var document = new XmlDocument();
        try
        {
            // The reader's defaults: no document type processing and no external resolution of a downloaded file.
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
        }
        catch (Exception ex)
        {
            throw new FrameworkException(Utility.Text.Format("解析配置文件出错，请检查！！errormessage:'{0}'", ex.ToString()), ex);
        }

        var root = document.DocumentElement;
        // The root name must match in case, whereas child names are lower-cased first, so
        // "FileVersion" is accepted below.
        if (root is null || !string.Equals(root.Name, "Root", StringComparison.Ordinal))
        {
            Logger.Error("Root node is null");
            return map;
        }

        if (root.Attributes.Count > 0)
        {
            // Takes the first attribute by position, whatever its name, so the version has to stay
            // first on the root element.
            version = root.Attributes[0].Value;
        }

        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is not XmlElement element || !string.Equals(element.Name.ToLowerInvariant(), "fileversion", StringComparison.Ordinal))
            {
                continue;
            }

            // GetAttribute gives an empty text for a missing attribute, so the texts set here are
            // not null. Size and hash stay unparsed, and bad numbers surface only where they are
            // used.
            var info = new ConfigInfo
            {
                Name = element.GetAttribute("name"),
                Path = element.GetAttribute("file"),
                HashCode = element.GetAttribute("hashCode"),
                Size = element.GetAttribute("size"),
                NameWithoutExtension = element.GetAttribute("nameWithoutExtension"),
                Extension = element.GetAttribute("extension"),
            };
            // The first record of a path wins; a later one is logged and dropped. Keys are
            // case-sensitive.
            if (!map.TryAdd(info.Path, info))
            {
                Logger.Error("config filePath already exists:" + info.Path);
            }
        }

        return map;
    }

    /// <summary>A routine that reads fileUri and reports through callbacks; the caller starts it on its behaviour.</summary>
    public static IEnumerator LoadBytesCo(string fileUri, LoadBytesCallbacks callbacks, object? userData)
    {
        // This method is not an iterator itself, so the choice is made at the call, while the
        // chosen routine's body waits for its first step.
        if (LocalFileRequest.ToLocalPath(fileUri) is null)
        {
            return LoadRemoteBytesCo(fileUri, callbacks, userData);
        }

        return LoadLocalBytesCo(fileUri, callbacks, userData);
    }

    /// <summary>Any address but "file://" goes through the engine's web request (http and https fetched, others refused by it).</summary>
    private static IEnumerator LoadRemoteBytesCo(string fileUri, LoadBytesCallbacks callbacks, object? userData)
    {
        var clock = EngineHost.CurrentTimeProvider;
        // Taken at the routine's first step, so the elapsed seconds include the frames spent
        // waiting but not the time before it was started.
        var start = clock.GetUtcNow();
        using var request = WebRequest.Get(fileUri);
        yield return request.SendWebRequest();
        if (request.Result == WebRequestResult.Success)
        {
            var bytes = request.DownloadHandler.Data;
            // Released before the callback, which may run long or start another load; the data is
            // taken out first. The using declaration covers a throw or a routine disposed midway.
            request.Dispose();
            var elapsed = (float)(clock.GetUtcNow() - start).TotalSeconds;
            callbacks.LoadBytesSuccessCallback(fileUri, bytes, elapsed, userData);
        }
        else
        {
            var error = request.Error ?? string.Empty;
            request.Dispose();
            // The failure callback is optional, whereas the success callback is invoked without a
            // null check and has to be set.
            callbacks.LoadBytesFailureCallback?.Invoke(fileUri, error, userData);
        }
    }

    private static IEnumerator LoadLocalBytesCo(string fileUri, LoadBytesCallbacks callbacks, object? userData)
    {
        var clock = EngineHost.CurrentTimeProvider;
        var start = clock.GetUtcNow();
        using var request = new LocalFileRequest(fileUri);
        // One step per resume keeps a large file from blocking a frame; the yield comes first, so
        // reading starts on the resume after the start. A request that is already done skips the
        // loop and reports at once.
        while (!request.IsDone)
        {
            yield return null;
            request.Step();
        }

        if (request.Succeeded)
        {
            var bytes = request.Bytes;
            request.Dispose();
            var elapsed = (float)(clock.GetUtcNow() - start).TotalSeconds;
            callbacks.LoadBytesSuccessCallback(fileUri, bytes, elapsed, userData);
        }
        else
        {
            var error = request.Error!;
            request.Dispose();
            callbacks.LoadBytesFailureCallback?.Invoke(fileUri, error, userData);
        }
    }

    public static string GetLocalFilePath()
    {
        var path = Application.PersistentDataPath + localFilePath;
        // Does nothing when the folder exists, so it can run on each call.
        Directory.CreateDirectory(path);
        return path;
    }

    public static string? GetLocalPathByUri(string? uri)
    {
        if (string.IsNullOrEmpty(uri))
        {
            return null;
        }

        // Only the text after the last "/" is kept: "a/b/c.png" ends in "/LocalCache/Files/c.png".
        // Addresses with the same last segment share one path.
        return GetLocalFilePath() + "/" + LastSegment(uri);
    }

    /// <summary>The bundle cache folder; named for Android on every platform.</summary>
    public static string GetAssetBundleLocalFilePath()
    {
        var path = Application.PersistentDataPath + localFilePath + "/" + "Android";
        Directory.CreateDirectory(path);
        return path;
    }

    public static string? GetAssetBundleNameByUrl(string? url) => string.IsNullOrEmpty(url) ? null : LastSegment(url);

    public static string? GetAssetBundleLocalPathByUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        // Names where the bundle belongs; the folder is created on the way, but the file need not
        // exist.
        return GetAssetBundleLocalFilePath() + "/" + GetAssetBundleNameByUrl(url);
    }

    public static string? GetLocalFileNameWithoutExtension(string? uri)
    {
        if (string.IsNullOrEmpty(uri))
        {
            return null;
        }

        // Drops only the last extension: "a/b.tar.gz" gives "b.tar". Going through the cache path
        // also creates the bundle folder.
        return Path.GetFileNameWithoutExtension(GetAssetBundleLocalPathByUrl(uri));
    }

    /// <summary>The file URL of a local path for the running platform.</summary>
    public static string GetPlatformCompatibleUrl(string filePath)
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
                return "file:///" + filePath.Replace("\\", "/");
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.IPhonePlayer:
            case RuntimePlatform.Android:
                return "file://" + filePath;
            default:
                // Only warns and returns the path without a scheme, so the caller gets no
                // exception.
                EngineLog.LogWarning("当前平台可能不支持打开本地文件：" + Application.Platform);
                return filePath;
        }
    }

    private static string LastSegment(string text)
    {
        var slash = text.LastIndexOf('/');
        // Without a slash the whole text is the name. A text ending in "/" gives an empty name, as
        // a range may start at the very end. Backslashes do not separate.
        return slash < 0 ? text : text[(slash + 1)..];
    }
}
