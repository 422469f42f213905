namespace Stagehand.Engine.Audio.Null;

/// <summary>
/// Headless runs and machines without a sound card: mixes in step with the frame loop and drops
/// the result, so playing, ends of clips and times behave as with a device.
/// </summary>
public sealed class NullAudioDevice(int sampleRate = NullAudioDevice.DefaultRate) : ClockedAudioDevice(sampleRate)
{
    public const int DefaultRate = 48000;
    public override string Name => "null";
    protected override void Consume(ReadOnlySpan<float> stereo) { }
}
