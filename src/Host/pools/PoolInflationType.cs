namespace Core.Resource;

/// <summary>How a pool grows when it is down to its last copy.</summary>
public enum PoolInflationType
{
    /// <summary>One more copy.</summary>
    INCREMENT = 0,
    /// <summary>As many copies as the pool holds in all (in the stack and handed out).</summary>
    DOUBLE = 1,
}
