using Ostrel.Backend;

namespace Ostrel.App;

/// <summary>
/// Hands the sample game its player's IM token without giving it any secret: the app, which hosts
/// the local backend, mints the token in this process for the one player it runs for.
/// </summary>
public static class ImPlayerToken
{
    /// <summary>The key under which the game finds the token function (user id to token, null for anyone else).</summary>
    public const string SourceKey = "Ostrel.ImTokenSource";
    /// <summary>The player's IM user id; the game reads the same variable.</summary>
    public const string UserVariable = "OSTREL_IM_USER";
    public const string DefaultUser = "user1";

    public static void Offer(BackendHost backend)
    {
        var player = Environment.GetEnvironmentVariable(UserVariable) is { Length: > 0 } u ? u : DefaultUser;
        AppContext.SetData(SourceKey, (Func<string, string?>)(userId => userId == player ? backend.MintImToken(userId)?.Token : null));
    }
}
