using Core;
using Core.Net;

/// <summary>
/// Pumps the receive queues of every connection that scripts registered, once per frame on the
/// main thread, before the scripts' own update. Registrations made during a pump (also from
/// script callbacks) take effect at its end.
/// </summary>
public class XSocketManager : PersistentSingleton<XSocketManager>
{
    Dictionary<int, Client> c_map = new();
    Dictionary<int, Client> tmp_add_map = new();
    Dictionary<int, Client> tmp_remove_map = new();

    /// <summary>How many connections are registered now.</summary>
    public int registeredCount => c_map.Count;

    /// <summary>Registers <paramref name="c"/> under its current socket id from the end of this pump on.</summary>
    public void addClient(Client c) => tmp_add_map[c.SocketID] = c;

    /// <summary>Removes the registration under <paramref name="c"/>'s current socket id at the end of this pump.</summary>
    public void deleteClient(Client c) => tmp_remove_map[c.SocketID] = c;

    /// <summary>Delivers every registered connection's queued messages and events, then applies pending registrations.</summary>
    public void updateProcess()
    {
        foreach (Client client in c_map.Values) client.Handle?.Process();
        foreach (var entry in tmp_add_map) c_map[entry.Key] = entry.Value;
        tmp_add_map.Clear();
        foreach (int key in tmp_remove_map.Keys) c_map.Remove(key);
        tmp_remove_map.Clear();
    }

    /// <summary>Closes every registered connection (also those registered during this pump); used by a restart before <see cref="clearInfo"/>.</summary>
    public void closeAll()
    {
        foreach (var c in c_map.Values.Concat(tmp_add_map.Values).Distinct().ToArray()) c.Close();
    }

    /// <summary>Forgets every registration; connections are not closed.</summary>
    public override void clearInfo()
    {
        XDebug.Log("PersistentSingleton clearInfo: _sm_dont_XSocketManager");
        c_map = new Dictionary<int, Client>();
        tmp_add_map = new Dictionary<int, Client>();
        tmp_remove_map = new Dictionary<int, Client>();
    }
}
