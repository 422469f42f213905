/*
 * Keeps the registry that gives each struct type a small integer kind, which value userdata carry
 * in their header. Register creates a ValueTypeInfo and publishes it by type, by kind and in
 * ValueKind, all under one lock; lookups take no lock. The static constructor registers the
 * numerics types before any other use of ValueTypes. ValueTypeInfo then lets callers that know
 * only a kind and a payload pointer box, store, compare or print the value.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Stagehand.Scripting.Bridge;

/// <summary>Process-wide id of a registered value type; 0 while <typeparamref name="T"/> is not registered.</summary>
internal static class ValueKind<T> where T : unmanaged
{
    /// <summary>
    /// One static field per T, so Push.Value finds the kind without a dictionary lookup.
    /// </summary>
    public static int Id;
}

/// <summary>What the bridge knows about one struct that travels as a small value userdata.</summary>
internal abstract unsafe class ValueTypeInfo
{
    public Type Type;
    public int Kind;
    /// <summary>
    /// Bytes of the payload alone; UdHeader.Size comes on top when userdata is allocated.
    /// </summary>
    public int Size;
    public string Name;
    /// <summary>
    /// Maps the script's field name to the member name, such as "x" to "X".
    /// </summary>
    public IReadOnlyDictionary<string, string> Aliases;
    public Type Operators;

    public abstract object Box(void* payload);
    public abstract void Store(void* payload, object boxed);
    public abstract bool Equal(void* a, void* b);
    public abstract string Text(void* payload);
}

internal sealed unsafe class ValueTypeInfo<T> : ValueTypeInfo where T : unmanaged
{
    /// <summary>
    /// Copies the payload, so changing the box does not alter the userdata. The pointer must be
    /// past the header.
    /// </summary>
    public override object Box(void* payload) => *(T*)payload;
    /// <summary>
    /// Unboxing demands exactly T; another boxed type throws InvalidCastException.
    /// </summary>
    public override void Store(void* payload, object boxed) => *(T*)payload = (T)boxed;
    public override bool Equal(void* a, void* b) => EqualityComparer<T>.Default.Equals(*(T*)a, *(T*)b);
    public override string Text(void* payload)
    {
        T v = *(T*)payload;
        // Invariant culture keeps the decimal separator the same on every machine.
        return v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v.ToString();
    }
}

/// <summary>The registry of value types, shared by every runtime of the process.</summary>
internal static class ValueTypes
{
    static readonly object s_lock = new();
    static readonly ConcurrentDictionary<Type, ValueTypeInfo> s_byType = new();
    /// <summary>
    /// Indexed by kind. Slot 0 stays null because ids start at 1 and 0 means host object.
    /// </summary>
    static ValueTypeInfo[] s_byKind = new ValueTypeInfo[16];
    static int s_next = 1;

    /// <summary>
    /// Runs after the field initialisers above and below it, so the tables exist. The order fixes
    /// the built-in kinds: Vector2 is 1, Quaternion 4.
    /// </summary>
    static ValueTypes()
    {
        Register<Vector2>(new ValueTypeOptions { FieldAliases = Aliases("X", "Y") });
        Register<Vector3>(new ValueTypeOptions { FieldAliases = Aliases("X", "Y", "Z") });
        Register<Vector4>(new ValueTypeOptions { FieldAliases = Aliases("X", "Y", "Z", "W") });
        Register<Quaternion>(new ValueTypeOptions { FieldAliases = Aliases("X", "Y", "Z", "W"), Operators = typeof(NumericsOperators) });
    }

    static Dictionary<string, string> Aliases(params string[] members) =>
        members.ToDictionary(m => m.ToLowerInvariant(), m => m);

    /// <summary>The built-in value types every runtime offers.</summary>
    public static readonly Type[] BuiltIn = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    /// <summary>
    /// Registering a type again returns the first entry and ignores the new options.
    /// </summary>
    public static unsafe ValueTypeInfo Register<T>(ValueTypeOptions options) where T : unmanaged
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(typeof(T), out var existing)) return existing;
            var info = new ValueTypeInfo<T>
            {
                Type = typeof(T),
                Kind = s_next++,
                Size = sizeof(T),
                Name = options?.Name ?? typeof(T).Name,
                Aliases = options?.FieldAliases ?? new Dictionary<string, string>(),
                Operators = options?.Operators,
            };
            // Kinds grow by one, so a single doubling is enough: kind 16 takes the array from 16
            // to 32.
            if (info.Kind >= s_byKind.Length) Array.Resize(ref s_byKind, s_byKind.Length * 2);
            s_byKind[info.Kind] = info;
            s_byType[typeof(T)] = info;
            ValueKind<T>.Id = info.Kind;
            // Comes after the type is in s_byType; forgetting it earlier would let another thread
            // cache the old kind again.
            Marshalling.Converter.Forget(typeof(T));
            return info;
        }
    }

    public static ValueTypeInfo ByType(Type t)
    {
        _ = s_byKind; // static constructor registers the built-ins first
        return s_byType.TryGetValue(t, out var info) ? info : null;
    }

    public static ValueTypeInfo ByKind(int kind)
    {
        // The local copy keeps the bounds check and the read on one array even if Register swaps
        // in a larger one. The unsigned compare also turns negative kinds into null.
        var arr = s_byKind;
        return (uint)kind < (uint)arr.Length ? arr[kind] : null;
    }

    /// <summary>
    /// Calling this is enough to make the static constructor run.
    /// </summary>
    public static void EnsureBuiltIns() => _ = s_byKind;
}

/// <summary>Operators the numerics types lack that scripts expect.</summary>
internal static class NumericsOperators
{
    /// <summary><c>q * v</c>: <paramref name="v"/> rotated by <paramref name="q"/>.</summary>
    public static Vector3 op_Multiply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
