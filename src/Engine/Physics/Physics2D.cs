using System.Numerics;
using System.Reflection;
using System.Collections.Concurrent;

namespace Stagehand.Engine.Physics;

/// <summary>
/// The enabled 2-D colliders and their triggers. Each fixed step re-reads every collider's pose,
/// finds the overlapping pairs (sweep along X over the boxes, then the exact test) of which at least
/// one is a trigger, and compares them with the last step's pairs: a new pair gets
/// <c>OnTriggerEnter2D</c>, a lasting one <c>OnTriggerStay2D</c>, a pair that ended (or whose collider
/// was disabled or destroyed) <c>OnTriggerExit2D</c>. Each message goes to every live component of
/// both objects that has a method of that name taking a <see cref="Collider2D"/> (the other collider).
/// Messages are sent after all pairs were found, so a receiver may move, disable or destroy colliders.
/// </summary>
public static class Physics2D
{
    public const string EnterMessage = "OnTriggerEnter2D", StayMessage = "OnTriggerStay2D", ExitMessage = "OnTriggerExit2D";

    static readonly List<Collider2D> colliders = new();
    // The same colliders kept in left-edge order from step to step, so re-sorting is close to linear.
    static readonly List<Collider2D> sorted = new();
    static Dictionary<long, (Collider2D a, Collider2D b)> current = new(), previous = new();
    static readonly List<(Collider2D a, Collider2D b, int kind)> events = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> receivers = new();
    static readonly object[] arg = new object[1];

    /// <summary>The number of enabled 2-D colliders.</summary>
    public static int colliderCount => colliders.Count;

    internal static void Add(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        sorted.Add(c);
        c.UpdateShape();
        EngineContext.Current.Systems.Add(TriggerSystem.Instance); // once per context; a reset drops it, the next collider adds it again
    }

    internal static void Remove(Collider2D c)
    {
        if (c.worldIndex < 0) return;
        int i = c.worldIndex, last = colliders.Count - 1;
        if (i != last) { colliders[i] = colliders[last]; colliders[i].worldIndex = i; }
        colliders.RemoveAt(last);
        sorted.Remove(c);
        c.worldIndex = -1;
    }

    /// <summary>Finds this step's trigger pairs and sends the enter, stay and exit messages.</summary>
    public static void Step()
    {
        FindPairs();
        events.Clear();
        foreach (var kv in current)
            events.Add((kv.Value.a, kv.Value.b, previous.ContainsKey(kv.Key) ? 1 : 0));
        foreach (var kv in previous)
            if (!current.ContainsKey(kv.Key)) events.Add((kv.Value.a, kv.Value.b, 2));
        (previous, current) = (current, previous);
        current.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            var (a, b, kind) = events[i];
            string m = kind == 0 ? EnterMessage : kind == 1 ? StayMessage : ExitMessage;
            Deliver(a, m, b);
            Deliver(b, m, a);
        }
        events.Clear();
    }

    static void FindPairs()
    {
        int n = sorted.Count;
        for (int i = 0; i < n; i++) sorted[i].UpdateShape();
        for (int i = 1; i < n; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].minX > c.minX) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var a = sorted[i];
            float maxX = a.maxX, minY = a.minY, maxY = a.maxY;
            bool trigger = a.isTrigger;
            for (int j = i + 1; j < n; j++)
            {
                var b = sorted[j];
                if (b.minX > maxX) break;
                if (!trigger && !b.isTrigger) continue;
                if (b.minY > maxY || b.maxY < minY) continue;
                if (!Overlap2D.Test(a, b)) continue;
                var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
                current[((long)lo.id << 32) | (uint)hi.id] = (lo, hi);
            }
        }
    }

    static void Deliver(Collider2D to, string message, Collider2D other)
    {
        var go = to.sceneObject;
        if (go == null || !EngineObject.IsAlive(go)) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            var m = receivers.GetOrAdd((c.GetType(), message), static k => Lookup(k.Item1, k.Item2));
            if (m == null) continue;
            arg[0] = other;
            try { m.Invoke(c, arg); }
            catch (TargetInvocationException ex) { Log.Error($"{c.GetType().Name}.{message} on '{go.name}': {ex.InnerException}"); }
            finally { arg[0] = null; }
        }
    }

    static MethodInfo Lookup(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var m in type.GetMethods(flags))
            {
                var ps = m.GetParameters();
                if (m.Name == name && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(Collider2D))) return m;
            }
        return null;
    }

    /// <summary>The first enabled 2-D collider containing the point on the layers of <paramref name="layerMask"/>, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
    {
        foreach (var c in colliders)
            if ((layerMask & (1 << (c.sceneObject.layer & 31))) != 0 && c.OverlapPoint(point)) return c;
        return null;
    }

    /// <summary>Forgets the pairs of the last step (tests; a new world).</summary>
    public static void Reset()
    {
        previous.Clear(); current.Clear(); events.Clear();
    }
}
