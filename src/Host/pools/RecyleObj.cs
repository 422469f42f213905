using Stagehand.Engine;

namespace Core.Resource;

/// <summary>A part of a pooled object that restarts when the object is reused; the base does nothing.</summary>
public class RecyleObj : Behaviour
{
    /// <summary>Called when the object goes back to rest.</summary>
    public virtual void Recyle() { }
    /// <summary>Called when the object is handed out again.</summary>
    public virtual void Reuse() { }
}
