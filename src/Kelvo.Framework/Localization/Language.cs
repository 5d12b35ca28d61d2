namespace Kelvo.Framework;

/// <summary>Languages of the localization module; the names are what localization data is keyed by.</summary>
public enum Language : byte
{
    Unspecified = 0,
    ChineseSimplified,
    ChineseTraditional,
    English,
    French,
    German,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
    Thai,
    Turkish,
    Vietnamese,
}
