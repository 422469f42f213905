using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>Passes an angle to the shaders of a set of mesh renderers, as their materials' float "_Angle".</summary>
public class IndicatorAngle : Behaviour
{
    /// <summary>The renderers whose own material instances get the angle.</summary>
    [Serialized] public MeshRenderer[] renders = Array.Empty<MeshRenderer>();
    /// <summary>The angle last set.</summary>
    [Serialized] public float angle = 24;

    /// <summary>Stores <paramref name="angle"/> and sets "_Angle" of each renderer's own material to it.</summary>
    public void setAngle(float angle)
    {
        this.angle = angle;
        if (renders == null) return;
        foreach (var r in renders)
            if (EngineObject.IsAlive(r)) r.material.SetFloat("_Angle", angle);
    }
}
