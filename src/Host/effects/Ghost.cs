using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Feeds a ghost-trail shader: keeps the object's last positions, one per name of
/// <see cref="offsetNames"/> (index 0 the oldest), and every <see cref="updateFrame"/> frames sets each
/// name on every material of <see cref="renders"/> to (that position − the current one, 0), so the
/// shader can draw trailing copies of the mesh where it stood 1 to N updates ago. Enabling it again
/// zeroes the vectors until the next update.
/// </summary>
public class Ghost : Behaviour
{
    public List<Vector3> offsets = new();
    public SkinnedMeshRenderer[] renders = [];
    public List<Material> mats = new();
    public string[] offsetNames = [];
    public int updateFrame = 1;
    [NotSerialized] public int currentUpdateFrame;

    protected override void OnStart()
    {
        var here = transform.position;
        foreach (var _ in offsetNames ?? []) offsets.Add(here);
        foreach (var r in renders ?? [])
            if (EngineObject.IsAlive(r)) mats.AddRange(r.materials);
    }

    protected override void OnEnable()
    {
        int n = Math.Min(offsets.Count, offsetNames?.Length ?? 0);
        foreach (var m in mats)
            for (int i = 0; i < n; i++) m?.SetVector(offsetNames[i], Vector4.Zero);
        currentUpdateFrame = 0;
    }

    protected override void OnUpdate()
    {
        if (currentUpdateFrame % Math.Max(1, updateFrame) == 0 && offsets.Count > 0)
        {
            var here = transform.position;
            int n = Math.Min(offsets.Count, offsetNames?.Length ?? 0);
            foreach (var m in mats)
            {
                if (m == null) continue;
                for (int i = n - 1; i >= 0; i--) m.SetVector(offsetNames[i], new Vector4(offsets[i] - here, 0f));
            }
            offsets.Add(here);
            offsets.RemoveAt(0);
        }
        currentUpdateFrame++;
    }
}
