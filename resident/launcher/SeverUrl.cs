/// <summary>Server environment the launcher scene selects.</summary>
public enum SeverUrl
{
    devSever = 1,
    preServer = 2,
    keluServer = 3,
    lanServerA = 4,
    lanServerB = 5,
    lanServerC = 6,
    lanServerD = 7,
}
