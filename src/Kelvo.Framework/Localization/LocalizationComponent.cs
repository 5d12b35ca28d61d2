/*
 * Holds the current language and a table of strings by key, and turns keys into display text. Wake
 * picks the language, ParseData hands dictionary text to the helper together with this component,
 * and AddRawString fills the table that both GetString overloads read. Lookups do not throw for a
 * missing key but return a marked text.
 */
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The localization module: the current language and its raw strings, filled by the helper plug-in named in
/// the scene. A missing key reads as "&lt;NoKey&gt;key".
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent, ILocalizationManager
{
    [Serialized]
    private string m_LocalizationHelperTypeName = typeof(DefaultLocalizationHelper).FullName!;

    [Serialized]
    private Language m_EditorLanguage = Language.Unspecified;

    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private DefaultLocalizationHelper? m_Helper;
    private Language m_Language = Language.Unspecified;

    public Language Language
    {
        get => m_Language;
        // Changes only the language: strings already in the table stay until RemoveAllRawStrings
        // or RemoveRawString takes them out.
        set
        {
            if (value == Language.Unspecified)
            {
                throw new FrameworkException("Language is invalid.");
            }

            m_Language = value;
        }
    }

    /// <summary>The operating system's language, by the current UI culture.</summary>
    public static Language SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            // Chinese is split by script or region: "zh-Hant-TW" and "zh-HK" give traditional,
            // "zh-CN" gives simplified. A language without a case here falls back to English.
            return culture.TwoLetterISOLanguageName switch
            {
                "zh" => culture.Name is "zh-TW" or "zh-HK" or "zh-MO" || culture.Name.Contains("Hant", StringComparison.Ordinal)
                    ? Language.ChineseTraditional
                    : Language.ChineseSimplified,
                "fr" => Language.French,
                "de" => Language.German,
                "id" => Language.Indonesian,
                "it" => Language.Italian,
                "ja" => Language.Japanese,
                "ko" => Language.Korean,
                "pt" => Language.Portuguese,
                "ru" => Language.Russian,
                "es" => Language.Spanish,
                "th" => Language.Thai,
                "tr" => Language.Turkish,
                "vi" => Language.Vietnamese,
                _ => Language.English,
            };
        }
    }

    public int DictionaryCount => m_Strings.Count;

    public DefaultLocalizationHelper Helper
    {
        // Created on first use from the serialized type name, with the default helper when the
        // factory returns null.
        get => m_Helper ??= HelperFactory.Create<DefaultLocalizationHelper>(m_LocalizationHelperTypeName) ?? new DefaultLocalizationHelper();
        set => m_Helper = value;
    }

    protected override void Wake()
    {
        base.Wake();
        // The serialized language counts only in the editor and only when it is set; otherwise the
        // system language is used, which is never Unspecified.
        m_Language = m_EditorLanguage != Language.Unspecified && Application.IsEditor ? m_EditorLanguage : SystemLanguage;
    }

    /// <summary>Reads dictionary text through the helper.</summary>
    public bool ParseData(string dictionaryString, object? userData = null)
    {
        if (dictionaryString is null)
        {
            throw new FrameworkException("Dictionary string is invalid.");
        }

        return Helper.ParseData(this, dictionaryString, userData);
    }

    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        // The first value for a key wins: a duplicate returns false and leaves the table as it
        // was. A null value is stored as an empty string.
        return m_Strings.TryAdd(key, value ?? string.Empty);
    }

    public bool HasRawString(string key) => m_Strings.ContainsKey(key);

    /// <summary>
    /// Null means the key is missing; an empty text is returned as it is, so GetString does not
    /// mark it.
    /// </summary>
    public string? GetRawString(string key) => m_Strings.TryGetValue(key, out var value) ? value : null;

    public bool RemoveRawString(string key) => m_Strings.Remove(key);

    public void RemoveAllRawStrings() => m_Strings.Clear();

    /// <summary>
    /// Without arguments the text is not formatted, so "{0}" in it stays as written.
    /// </summary>
    public string GetString(string key) => GetRawString(key) ?? "<NoKey>" + key;

    /// <summary>The text of the key with its placeholders filled; a text that does not fit the arguments says so.</summary>
    public string GetString(string key, params object?[] args)
    {
        var value = GetRawString(key);
        if (value is null)
        {
            return "<NoKey>" + key;
        }

        try
        {
            return Utility.Text.Format(value, args);
        }
        catch (FormatException ex)
        {
            // The raw text goes in as an argument, not as part of the format, so its faulty braces
            // are not parsed a second time.
            return Utility.Text.Format("<Error>{0},{1},{2}", key, value, ex.Message);
        }
    }
}
