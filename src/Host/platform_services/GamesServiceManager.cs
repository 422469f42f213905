using Core;
using Stagehand.Services;

/// <summary>
/// Games-service login with server verification: the login starts here and the native side answers
/// with one of three messages sent to this object by method name. Only the first answer after
/// <see cref="authenticateAndVerify"/> reaches its callback.
/// </summary>
public class GamesServiceManager : PersistentSingleton<GamesServiceManager>
{
    /// <summary>The pending login's callback (success, text); cleared once called.</summary>
    public Action<bool, string> loginCallBack;

    /// <summary>Stores <paramref name="callback"/> (replacing a pending one) and logs the local user in.</summary>
    public void authenticateAndVerify(Action<bool, string> callback)
    {
        loginCallBack = callback;
        PlatformServices.Games.Authenticate(ok =>
        {
            XDebug.Log("GamesService authenticate:" + ok);
            if (!ok) Answer(false, "授权失败");
        });
    }

    /// <summary>Native message: the verification data arrived.</summary>
    public void IOSGamesServiceVerifyInfo(string info)
    {
        XDebug.Log("GamesService verify info arrived");
        Answer(true, info);
    }

    /// <summary>Native message: the verification succeeded.</summary>
    public void IOSGamesServiceVerifySuccess(string result)
    {
        XDebug.Log("GamesService verify success");
        Answer(true, result);
    }

    /// <summary>Native message: the verification failed.</summary>
    public void IOSGamesServiceVerifyFail(string errorMsg)
    {
        XDebug.Log("GamesService verify fail: " + errorMsg);
        Answer(false, errorMsg);
    }

    /// <summary>The reset hook of a restart: a pending login's callback belongs to the old scripts and is dropped.</summary>
    public override void clearInfo()
    {
        XDebug.Log("PersistentSingleton clearInfo: _sm_dont_GamesServiceManager");
        loginCallBack = null;
    }

    void Answer(bool ok, string text)
    {
        var cb = loginCallBack;
        loginCallBack = null;
        cb?.Invoke(ok, text);
    }
}
