using System.Globalization;
using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The settings store: string-keyed values persisted to a JSON file in the persistent data folder. Each change
/// is written through atomically, so a killed process keeps either the old or the new value. An unreadable
/// file is set aside and the store starts empty. A write that fails (a read-only or full folder) is logged and
/// leaves the values in use for the run: playing never needs the store to be writable.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    private Dictionary<string, string> m_Values = new();

    [Serialized]
    private string m_FileName = "settings.json";

    public string FilePath => Path.Combine(Application.PersistentDataPath, m_FileName);

    public int Count => m_Values.Count;

    /// <summary>False while the file lacks a change because its last write failed.</summary>
    public bool IsSaved { get; private set; } = true;

    private string? m_LastSaveError;

    protected override void Wake()
    {
        base.Wake();
        Load();
    }

    public bool Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            m_Values = new Dictionary<string, string>();
            return true;
        }

        try
        {
            m_Values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".unreadable";
            try
            {
                Disk.Move(path, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
            }

            FrameworkLog.Error($"Settings file '{path}' could not be read ({ex.Message}); kept as '{aside}', starting empty.");
            m_Values = new Dictionary<string, string>();
            return false;
        }
    }

    public bool Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(m_Values, new JsonSerializerOptions { WriteIndented = true }));
            IsSaved = true;
            m_LastSaveError = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsSaved = false;
            // Once per cause: a store that can not be written must not fill the log.
            if (ex.Message != m_LastSaveError)
            {
                m_LastSaveError = ex.Message;
                FrameworkLog.Error($"Settings file '{FilePath}' could not be written: {ex.Message}");
            }

            return false;
        }
    }

    public bool HasSetting(string settingName) => m_Values.ContainsKey(settingName);

    public bool RemoveSetting(string settingName)
    {
        var removed = m_Values.Remove(settingName);
        if (removed)
        {
            Save();
        }

        return removed;
    }

    public void RemoveAllSettings()
    {
        m_Values.Clear();
        Save();
    }

    public string GetString(string settingName, string defaultValue = "") =>
        m_Values.TryGetValue(settingName, out var v) ? v : defaultValue;

    public void SetString(string settingName, string value)
    {
        if (m_Values.TryGetValue(settingName, out var old) && old == value)
        {
            return;
        }

        m_Values[settingName] = value;
        Save();
    }

    public int GetInt(string settingName, int defaultValue = 0) =>
        m_Values.TryGetValue(settingName, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string settingName, int value) => SetString(settingName, value.ToString(CultureInfo.InvariantCulture));

    public bool GetBool(string settingName, bool defaultValue = false) =>
        m_Values.TryGetValue(settingName, out var v) ? v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) : defaultValue;

    public void SetBool(string settingName, bool value) => SetString(settingName, value ? "1" : "0");
}
