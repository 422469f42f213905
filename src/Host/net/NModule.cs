namespace Core.Net;

/// <summary>A dispatch module of a <see cref="SampleHandler"/>: receives the messages whose id lies in [Startid, Endid].</summary>
public class NModule
{
    protected uint startid;
    protected uint endid;

    public uint Startid { get => startid; set => startid = value; }
    public uint Endid { get => endid; set => endid = value; }

    /// <summary>Handles one message on the main thread; the base does nothing and returns false.</summary>
    public virtual bool Dispatch(Client c, Package p) => false;
}
