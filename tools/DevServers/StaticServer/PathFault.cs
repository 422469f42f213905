namespace Stagehand.DevServers;

/// <summary>What the server does instead of answering normally for one path (set by tests).</summary>
abstract record PathFault
{
    /// <summary>Answer with this status and a short text body.</summary>
    public sealed record Fail(int Status) : PathFault;
    /// <summary>Wait this long before answering normally.</summary>
    public sealed record Delay(TimeSpan Wait) : PathFault;
    /// <summary>Send the headers and the first <paramref name="AfterBytes"/> body bytes, then send nothing more.</summary>
    public sealed record Stall(long AfterBytes) : PathFault;
    /// <summary>Reset the connection: before any response when <paramref name="AfterBytes"/> is null, else after the headers and that many body bytes.</summary>
    public sealed record Cut(long? AfterBytes) : PathFault;
}
