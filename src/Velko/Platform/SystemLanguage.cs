namespace Velko;

/// <summary>The user's system language, as far as the platform tells it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Russian,
}
