using Stagehand.Engine.Audio;
using Stagehand.Scripting;

/// <summary>Sound for scripts: the manager and its two facades, and the engine's clips, sources and listener.</summary>
public static class SoundBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[]
        {
            typeof(SoundManager), typeof(AudioWaper), typeof(AudiosWaper),
            typeof(AudioSource), typeof(AudioClip), typeof(AudioListener),
        })
            rt.Register(t);
    }
}
