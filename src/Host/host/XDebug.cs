using Stagehand.Engine;

/// <summary>The logging facade: information lines obey <see cref="AppConst.isCanLog"/>; warnings and errors always go out.</summary>
public static class XDebug
{
    public static void Log(string text)
    {
        if (AppConst.isCanLog) Stagehand.Engine.Log.Info(text);
    }

    public static void LogWarning(string text) => Stagehand.Engine.Log.Warning(text);

    public static void LogError(string text) => Stagehand.Engine.Log.Error(text);
}
