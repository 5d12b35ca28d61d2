using System.Text.Json;

namespace Kelvo.Framework;

/// <summary>What a localization helper reads data into.</summary>
public interface ILocalizationManager
{
    Language Language { get; }

    bool AddRawString(string key, string value);

    bool HasRawString(string key);

    string? GetRawString(string key);
}

/// <summary>
/// The localization module's plug-in: turns dictionary text into raw strings. The framework's own format is a
/// JSON object from key to text, for the current language only.
/// </summary>
public class DefaultLocalizationHelper
{
    /// <summary>Adds the pairs of <paramref name="dictionaryString"/>; false when the text cannot be read.</summary>
    public virtual bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            var pairs = JsonSerializer.Deserialize<Dictionary<string, string>>(dictionaryString);
            if (pairs is null)
            {
                return false;
            }

            foreach (var (key, value) in pairs)
            {
                localizationManager.AddRawString(key, value);
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
