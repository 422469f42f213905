using Stagehand.Engine;
using Stagehand.Scripting;

/// <summary>
/// What scripts see under <c>host</c>: each subsystem registers its own types in its own
/// <c>…Bindings.Register(runtime)</c>; this class composes them, once for every new runtime.
/// A new subsystem adds its bindings file and one line to <see cref="Subsystems"/>.
/// </summary>
public static class HostBindings
{
    /// <summary>The subsystems' registrations, in the order they run.</summary>
    static readonly Action<LuaRuntime>[] Subsystems =
    {
        EngineBindings.Register,
        UiBindings.Register,
        ScrollSnapBindings.Register,
        WidgetBindings.Register,
        CameraBindings.Register,
        AnimationBindings.Register,
        EffectBehaviourBindings.Register,
        ParticleBindings.Register,
        BloomBindings.Register,
        ShadowBindings.Register,
        HostCoreBindings.Register,
        NetBindings.Register,
        HttpBindings.Register,
        ResourceBindings.Register,
        PlatformServiceBindings.Register,
        LocalizationBindings.Register,
        InputCameraBindings.Register,
        MinimapBindings.Register,
        PathfindingBindings.Register,
        SoundBindings.Register,
        BundleBindings.Register,
        PoolBindings.Register,
        InputFieldBindings.Register,
        ScreenAdaptationBindings.Register,
    };

    public static void RegisterAll(LuaRuntime rt)
    {
        rt.IsAliveCheck = o => o is not EngineObject eo || EngineObject.IsAlive(eo);
        foreach (var register in Subsystems) register(rt);
    }
}
