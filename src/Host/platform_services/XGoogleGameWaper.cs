using Stagehand.Services;

/// <summary>Script facade of the games-service login.</summary>
public static class XGoogleGameWaper
{
    /// <summary>
    /// Logs the local player in; <paramref name="on_callback"/> gets (state, player id, player name, token).
    /// Already logged in: <see cref="XGamesServiceWaper.AUTH_ED"/> with the service's ID token; a new login:
    /// <see cref="XGamesServiceWaper.AUTH_SUCCESS"/> with the login digest; a failure:
    /// <see cref="XGamesServiceWaper.AUTH_FAILED"/> and three empty texts.
    /// </summary>
    public static void authenticateGoogle(Action<int, string, string, string> on_callback)
    {
        var games = PlatformServices.Games;
        if (games.IsAuthenticated)
        {
            on_callback?.Invoke(XGamesServiceWaper.AUTH_ED, games.PlayerId, games.PlayerName, games.GetIdToken());
            return;
        }
        games.Authenticate(ok =>
        {
            if (!ok)
            {
                XDebug.Log("google：Authentication failed.");
                on_callback?.Invoke(XGamesServiceWaper.AUTH_FAILED, "", "", "");
                return;
            }
            on_callback?.Invoke(XGamesServiceWaper.AUTH_SUCCESS, games.PlayerId, games.PlayerName, LoginDigest(games.PlayerId));
        });
    }

    /// <summary>MD5 (lower-case hex) of player id + the configured digest constant + the package identifier.</summary>
    public static string LoginDigest(string playerId) =>
        Core.Resource.Utils.Md5((playerId ?? "") + BuildConfig.Current.LoginDigestConstant + BuildConfig.Current.PackageId);
}
