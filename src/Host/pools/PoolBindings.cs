/*
 * Passes each type in one fixed array to the script runtime, so a further pool type needs its own
 * entry there.
 */
using Core.Resource;
using Stagehand.Scripting;

/// <summary>Object pools and the recycle parts scripts call.</summary>
public static class PoolBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[] { typeof(EzResourceManager), typeof(Pool), typeof(PoolObject), typeof(PoolInflationType), typeof(RecyleInterface), typeof(RecyleObj), typeof(RecyleParticle), typeof(TimedAutoRecycle) })
            rt.Register(t);
    }
}
