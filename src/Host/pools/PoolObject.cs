using Stagehand.Engine;

namespace Core.Resource;

/// <summary>Marks a copy made by a pool: the pool it belongs to, and whether it is in the pool's stack now.</summary>
public sealed class PoolObject : Component
{
    /// <summary>Name of the pool the copy goes back to.</summary>
    public string poolName;
    /// <summary>True while the copy waits in its pool (inactive, under the pool's root).</summary>
    public bool isPooled;
}
