using Stagehand.Scripting;

namespace Host.Tests.World;

/// <summary>A host test with the one script runtime, closed at the end.</summary>
public abstract class ScriptWorldTest : HostTest
{
    protected readonly LuaRuntime lua = LuaEnvSingleton.Instance;

    public override void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        Stagehand.Engine.LayerMask.ResetNames();
        base.Dispose();
    }
}
