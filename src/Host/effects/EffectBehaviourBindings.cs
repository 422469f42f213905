using Stagehand.Scripting;

/// <summary>The small scene behaviours scripts reach: only the arc's drawing operation.</summary>
public static class EffectBehaviourBindings
{
    public static void Register(LuaRuntime rt) => rt.Register(typeof(ParabolaObj));
}
