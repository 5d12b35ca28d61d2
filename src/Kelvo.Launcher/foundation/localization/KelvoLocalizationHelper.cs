using System.Globalization;
using System.Text.Json;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Reads localization data keyed by language name (or its number), then by integer key, and adds the current
/// language's texts as raw strings.
/// </summary>
public class KelvoLocalizationHelper : DefaultLocalizationHelper
{
    public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            Logger.ColorInfo(ColorType.green, localizationManager.Language.ToString());
            Logger.ColorInfo(ColorType.green, dictionaryString);
            var data = Read(dictionaryString);
            if (!data.TryGetValue(localizationManager.Language, out var texts))
            {
                return false;
            }

            foreach (var (key, value) in texts)
            {
                localizationManager.AddRawString(key.ToString(CultureInfo.InvariantCulture), value);
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The whole text, read before anything is added; any part that does not fit throws.</summary>
    private static Dictionary<Language, List<KeyValuePair<int, string>>> Read(string text)
    {
        var raw = LiteJson.Read<Dictionary<string, Dictionary<string, string>>>(text)
                  ?? throw new FormatException("Localization data is empty.");
        var data = new Dictionary<Language, List<KeyValuePair<int, string>>>();
        foreach (var (languageName, texts) in raw)
        {
            var language = ParseLanguage(languageName);

            var list = new List<KeyValuePair<int, string>>();
            foreach (var (key, value) in texts ?? throw new FormatException($"Language '{languageName}' has no texts."))
            {
                list.Add(new(int.Parse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), value));
            }

            data[language] = list;
        }

        return data;
    }

    /// <summary>A language by its exact name or its number; anything else is unknown.</summary>
    private static Language ParseLanguage(string name)
    {
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((Language)number))
        {
            return (Language)number;
        }

        if (Enum.GetNames<Language>().Contains(name, StringComparer.Ordinal))
        {
            return Enum.Parse<Language>(name);
        }

        throw new FormatException($"Unknown language '{name}'.");
    }
}
