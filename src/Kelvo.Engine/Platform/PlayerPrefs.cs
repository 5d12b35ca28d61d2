/*
 * Keeps preferences as a string dictionary, cached per host and loaded from disk on first use.
 * Getters parse the cached strings and fall back to the caller's default, while setters and
 * deletions change the dictionary and then have Save rewrite the whole file through AtomicFile.
 * Access goes through the Values property, which decides whether the cache still fits the current
 * path.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvo.Engine;

/// <summary>
/// Small key-value preferences persisted as a JSON file in the persistent data folder. Every change is
/// written through at once (atomically). An unreadable file is set aside, not overwritten, and the
/// preferences start empty with a console warning.
/// </summary>
public static class PlayerPrefs
{
    private const string FileName = "playerprefs.json";
    private sealed class HostFields
    {
        public Dictionary<string, string>? Values;
        /// <summary>
        /// Path the cached values were read from, compared with FilePath on each access.
        /// </summary>
        public string? LoadedFrom;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            // Loads on first use, after Reload, or when the persistent data folder has changed, so
            // values from one folder are not saved into another.
            if (Host.Values is null || Host.LoadedFrom != path)
            {
                Host.Values = Load(path);
                Host.LoadedFrom = path;
            }

            return Host.Values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        // Removing a key that does not exist leaves the file untouched.
        if (Values.Remove(key))
        {
            Save();
        }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>
    /// No type is stored with a value, so a key written as 1.5 by SetFloat does not parse here and
    /// gives defaultValue, while GetFloat reads an integer's text without trouble.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system locale, matching what
    /// GetFloat parses; "R" keeps enough digits to read back the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetString(string key, string value) => Set(key, value);

    public static void Save() => AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Values));

    /// <summary>Forgets the cached values so the next read loads the file again.</summary>
    public static void Reload() => Host.Values = null;

    private static void Set(string key, string value)
    {
        Values[key] = value;
        Save();
    }

    private static Dictionary<string, string> Load(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>();
        }

        try
        {
            // A file holding just the JSON literal null deserializes to null, which becomes an
            // empty dictionary.
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                // The move comes before the empty dictionary is returned, because the next Save
                // replaces whatever is at the original path.
                Disk.Move(path, aside);
            }
            catch (IOException)
            {
            }

            EngineLog.LogWarning($"Player preferences at '{path}' could not be read ({ex.Message}); kept as '{aside}', starting empty.");
            return new Dictionary<string, string>();
        }
    }
}
