namespace Stagehand.Engine.Rendering;

/// <summary>
/// Named sorting layers of 2-D renderers, in drawing order: "Default" (id 0) first, then those added
/// with <see cref="Add"/>. Within one render queue a renderer on a later layer draws over one on an
/// earlier layer, whatever their sorting orders.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> names = ["Default"];

    /// <summary>Appends a layer (drawn after every existing one) and answers its id; an existing name answers its id.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = names.IndexOf(name);
        if (id >= 0) return id;
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The id of a layer, or -1 for an unknown name.</summary>
    public static int NameToID(string name) => name == null ? -1 : names.IndexOf(name);

    /// <summary>The name of a layer id, or "" for an unknown one.</summary>
    public static string IDToName(int id) => (uint)id < (uint)names.Count ? names[id] : "";

    /// <summary>The drawing position of a layer (its id: layers draw in the order they were added), or 0 for an unknown name.</summary>
    public static int GetLayerValueFromName(string name) => Math.Max(0, NameToID(name));

    /// <summary>Every layer name, in drawing order.</summary>
    public static string[] layers => names.ToArray();

    // Layers draw in the order they were added, so a layer's id is its drawing position.
    internal static int Value(int id) => id;

    internal static void Reset() { names.Clear(); names.Add("Default"); }
}
