/// <summary>Language of the launcher texts; only English and Chinese texts exist.</summary>
public enum LanguageType
{
    Unkonw = -1,
    English = 1,
    Chinese = 2,
    Spanish = 3,
    Janpanese = 4,
    Count = 5,
}
