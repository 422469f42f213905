namespace Stagehand.Engine.Animation;

/// <summary>One key of a curve: a value at a time (seconds), with the slopes it leaves and enters with.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}
