namespace Stagehand.Engine.Audio;

/// <summary>Runs <see cref="AudioEngine.Update"/> once a frame after the late updates.</summary>
internal sealed class AudioDriver : Behaviour
{
    static AudioDriver instance;

    internal static void Ensure()
    {
        if (instance.IsAlive()) return;
        var so = new SceneObject("_audio");
        KeepAcrossLoads(so);
        instance = so.AddComponent<AudioDriver>();
    }

    protected internal override void OnLateUpdate() => AudioEngine.Update(Time.unscaledDeltaTime);
}
