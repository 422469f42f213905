using Stagehand.Engine;

namespace Core.Resource;

/// <summary>The recycle parts of a pooled object, for scripts: <see cref="Reuse"/> and <see cref="Recyle"/> call every entry in order.</summary>
public sealed class RecyleInterface : Behaviour
{
    /// <summary>The parts called; absent entries are skipped.</summary>
    public RecyleObj[] recyleObjs = Array.Empty<RecyleObj>();

    public void Reuse()
    {
        if (recyleObjs == null) return;
        foreach (var r in recyleObjs) if (IsAlive(r)) r.Reuse();
    }

    public void Recyle()
    {
        if (recyleObjs == null) return;
        foreach (var r in recyleObjs) if (IsAlive(r)) r.Recyle();
    }
}
