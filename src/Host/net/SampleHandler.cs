namespace Core.Net;

/// <summary>
/// Receive queue of a connection: answers server heartbeats at once on the socket thread and queues
/// every other message and every event for the main thread. One process-wide lock guards all queues
/// and is held only to append or to swap a list.
/// </summary>
public class SampleHandler : NetHandle
{
    protected static readonly object syncLock = new();
    public static uint HEART_MESSAGE_REQUEST_ID = 0;
    public static uint HEART_MESSAGE_RESPONSE_ID = 0;

    protected LinkedList<Package> receive;
    protected LinkedList<NModule> moduleList;
    protected LinkedList<Core.Net.Event> state_event;

    public SampleHandler()
    {
        receive = new LinkedList<Package>();
        moduleList = new LinkedList<NModule>();
        state_event = new LinkedList<Core.Net.Event>();
    }

    public virtual bool Init() => true;

    public bool Event(Client c, uint type, int ex)
    {
        var e = new Core.Net.Event(c, type, ex);
        lock (syncLock) state_event.AddLast(e);
        return true;
    }

    public int Packet(Client c, Package p)
    {
        if (p == null) return 0;
        if (p.MessageID == HEART_MESSAGE_REQUEST_ID)
        {
            p.MessageID = HEART_MESSAGE_RESPONSE_ID;
            XDebug.LogWarning("[SampleHandler Packet] heart_message " + (p.Data == null ? 0 : p.Data.Length));
            c.Send(p);
        }
        else
        {
            p.C = c;
            lock (syncLock) receive.AddLast(p);
        }
        return p.AllSize;
    }

    /// <summary>Delivers everything queued so far: all messages first, then all events, each in arrival order.</summary>
    public virtual void Process()
    {
        // Both lists are taken in one step: an event never overtakes a message queued before it
        // (a CLOSE is never delivered ahead of the last messages of its connection).
        // Nothing queued: no lock and no new lists (the pump runs every frame for every connection).
        // A count read a moment too early only leaves a message for the next pump.
        if (Volatile.Read(ref receive).Count == 0 && Volatile.Read(ref state_event).Count == 0) return;
        LinkedList<Package> messages;
        LinkedList<Core.Net.Event> events;
        lock (syncLock)
        {
            messages = receive;
            receive = new LinkedList<Package>();
            events = state_event;
            state_event = new LinkedList<Core.Net.Event>();
        }
        foreach (Package p in messages) Process(p);
        foreach (Core.Net.Event e in events) ProcessEvent(e.CT, e.ST, e.ER);
    }

    /// <summary>Hands <paramref name="p"/> to every registered module whose id range contains its message id.</summary>
    public virtual void Process(Package p)
    {
        uint id = p.MessageID;
        foreach (NModule m in moduleList)
            if (m.Startid <= id && id <= m.Endid) m.Dispatch(p.C, p);
    }

    public virtual bool ProcessEvent(Client c, uint p, int error) => true;

    /// <summary>Registers a module; false for null or one already registered.</summary>
    public bool AddModule(NModule o)
    {
        if (o == null || moduleList.Contains(o)) return false;
        moduleList.AddLast(o);
        return true;
    }
}
