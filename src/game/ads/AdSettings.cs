/// <summary>
/// The advertising configuration. The game identifier names this game to the advertising service;
/// see docs/ads.md for where it comes from and how to change it.
/// </summary>
public static class AdSettings
{
    public const string DefaultGameId = "3791425";

    /// <summary>The identifier the game initialises the service with.</summary>
    public static string GameId => DefaultGameId;
}
