/*
 * Registers the write-directory facade and the callback-based file reader with the script runtime.
 */
using Stagehand.Scripting;

/// <summary>Files and streams.</summary>
public static class ResourceBindings
{
    public static void Register(LuaRuntime rt)
    {
        rt.Register(typeof(FileWarper));
        rt.Register(typeof(Core.Resource.FileHandleSample));
    }
}
