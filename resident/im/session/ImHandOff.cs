namespace Ostrel.Game
{
    /// <summary>
    /// What the app hands the game's IM corner, and the IM core, by name: the app sets these, the game
    /// and the core read them, and tests set them as the app does.
    /// </summary>
    public static class ImHandOff
    {
        /// <summary>The player's IM user id; <see cref="DefaultUser"/> when it is not set.</summary>
        public const string UserVariable = "OSTREL_IM_USER";
        public const string DefaultUser = "user1";
        /// <summary>A user the game greets once connected; two app instances can chat.</summary>
        public const string PeerVariable = "OSTREL_IM_PEER";
        /// <summary>A token handed over in the environment, for an app that hosts no backend.</summary>
        public const string TokenVariable = "OSTREL_IM_TOKEN";
        /// <summary>The certificate file the IM core pins for `wss://`; it reads the process environment when IM starts.</summary>
        public const string TrustedCertificateVariable = "IMSDK_TRUSTED_CERT_FILE";

        // In this process only: a function from user id to token, null for anyone else.
        private const string TokenSourceKey = "Ostrel.ImTokenSource";

        public static string Player => Environment.GetEnvironmentVariable(UserVariable) is { Length: > 0 } u ? u : DefaultUser;

        public static string Peer => Environment.GetEnvironmentVariable(PeerVariable) ?? "";

        /// <summary>Offers the game its players' tokens in this process; null takes the offer back.</summary>
        public static void OfferTokens(Func<string, string?>? source) => AppContext.SetData(TokenSourceKey, source);

        /// <summary>The offered token for <paramref name="userId"/>; without an offer, the one in the environment.</summary>
        public static string? TokenFor(string userId) =>
            AppContext.GetData(TokenSourceKey) is Func<string, string?> source ? source(userId) : Environment.GetEnvironmentVariable(TokenVariable);
    }
}
