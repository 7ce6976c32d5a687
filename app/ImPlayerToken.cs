using Ostrel.Backend;
using Ostrel.Game;

namespace Ostrel.App;

/// <summary>
/// Hands the sample game its player's IM token without giving it any secret: the app, which hosts
/// the local backend, mints the token in this process for the one player it runs for.
/// </summary>
public static class ImPlayerToken
{
    public static void Offer(BackendHost backend)
    {
        var player = ImHandOff.Player;
        ImHandOff.OfferTokens(userId => userId == player ? backend.MintImToken(userId)?.Token : null);
    }
}
