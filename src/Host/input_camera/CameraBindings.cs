using Stagehand.Scripting;

/// <summary>Camera control for scripts: the follow camera's facade and the on-screen check.</summary>
public static class CameraBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[] { typeof(CameraWaper), typeof(CameraFollow), typeof(CameraViewCheck) })
            rt.Register(t);
    }
}
