/// <summary>General script utilities; this part restarts the game.</summary>
public static partial class UtilsWaper
{
    /// <summary>
    /// Restarts the game: stops it, closes the web notice, resets update, ping and socket managers,
    /// destroys the scene objects named in <paramref name="destroyGOStr"/> (names separated by "|"),
    /// and in the next frame destroys the script runtime and loads the start scene again.
    /// </summary>
    public static void restartApp(string destroyGOStr) => AppRestart.Request(destroyGOStr);
}
