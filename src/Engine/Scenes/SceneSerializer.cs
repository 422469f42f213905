/*
 * Turns trees of scene objects into JSON and back, in two passes each way. Write numbers the
 * objects of all roots before it emits any, so a reference can point at an object that comes
 * later. ReadInto first builds the objects and components and queues their field JSON, then fills
 * the fields once the ids are known, and last runs the after-deserialize callbacks. A context
 * object made for each call carries the ids and the optional externals list. A copy must hand the
 * list filled by Write to ReadInto, because "ext" values are indexes into it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Scenes;

/// <summary>
/// Reads and writes trees of scene objects as JSON: the format of scene and prefab files and of
/// object copies. An object is <c>{"id", "name", "active", "tag", "layer", "transform", "components", "children"}</c>;
/// a component is <c>{"type", "enabled", "fields"}</c>; references to objects of the same file are
/// <c>{"ref": id}</c> (resolved to the object, its transform or its component of the field's type);
/// assets are <c>{"asset": "name"}</c> through <see cref="AssetResolver"/>.
/// </summary>
public static class SceneSerializer
{
    /// <summary>Resolves <c>{"asset": name}</c> values for fields of the given type (textures, fonts, sprites...): by default from the loaded bundles and content folders.</summary>
    public static Func<Type, string, object> AssetResolver { get; set; } = Assets.AssetResolver.Resolve;
    /// <summary>Names an asset value when writing; null leaves the field out. By default the name the asset was loaded under.</summary>
    public static Func<object, string> AssetNamer { get; set; } = Assets.AssetResolver.NameOf;

    sealed class ReadContext
    {
        /// <summary>
        /// Filled by Build before any queued field is read. If two objects carry the same id, the
        /// one built later replaces the earlier, and references go to it.
        /// </summary>
        public readonly Dictionary<int, SceneObject> byId = new();
        /// <summary>
        /// Kept in build order: an object's transform, then its components, then its children.
        /// Fields are set and callbacks run in this order.
        /// </summary>
        public readonly List<(Component c, JsonObject fields)> pending = new();
        /// <summary>
        /// Null when the JSON has no outside references to look up; "ext" entries are then not
        /// resolved.
        /// </summary>
        public IReadOnlyList<object> externals;
        public string origin = "";
    }

    /// <summary>
    /// Builds the objects of <paramref name="objects"/> as roots of <paramref name="scene"/> (which must be
    /// loading, so nothing wakes yet), sets their fields, and returns the roots.
    /// </summary>
    internal static List<SceneObject> ReadInto(Scene scene, JsonArray objects, string origin, IReadOnlyList<object> externals = null)
    {
        var ctx = new ReadContext { externals = externals, origin = origin };
        var roots = new List<SceneObject>();
        foreach (var node in objects)
            if (node is JsonObject o) roots.Add(Build(o, scene, null, ctx));
        // Waits until the roots are all built, so a field in the first root can refer to an object
        // in the last one.
        foreach (var (c, fields) in ctx.pending) ReadFields(c, fields, ctx);
        // A separate loop, so a callback may look at other queued components and find their fields
        // already set. Components whose JSON has no "fields" object are not queued and get no
        // callback here.
        foreach (var (c, _) in ctx.pending)
            if (c is IAfterDeserialize a) a.OnAfterDeserialize();
        return roots;
    }

    /// <summary>
    /// Creates one object and, by recursion, its children. Only the basic properties and the local
    /// transform are set here; other fields are queued, since they may refer to objects not built
    /// yet.
    /// </summary>
    static SceneObject Build(JsonObject o, Scene scene, Transform parent, ReadContext ctx)
    {
        var so = new SceneObject(Str(o["name"]) ?? "New Object", scene);
        if (o["active"] is JsonValue av && av.TryGetValue<bool>(out bool active)) so.SetActiveSelfSilently(active);
        so.tag = Str(o["tag"]) ?? "Untagged";
        // The cast to uint rejects negative numbers too: -1 becomes 4294967295, which is above any
        // count. A layer out of range leaves the object's own default.
        if (o["layer"] is JsonValue lv && lv.TryGetValue<int>(out int layer) && (uint)layer < LayerMask.Count) so.layer = layer;
        if (o["id"] is JsonValue idv && idv.TryGetValue<int>(out int id)) ctx.byId[id] = so;
        // Parented before the transform values are read, so the local values set below are
        // relative to this parent.
        if (parent != null) so.transform.SetParent(parent, false);

        if (o["transform"] is JsonObject tr)
        {
            var typeName = Str(tr["type"]);
            if (typeName != null && typeName != nameof(Transform))
            {
                var tt = ComponentTypes.Resolve(typeName);
                if (tt != null && typeof(Transform).IsAssignableFrom(tt)) so.AddComponent(tt);
                else Log.Warning($"{ctx.origin}: unknown transform type '{typeName}' on '{so.name}'");
            }
            // Fetched only after a special transform type was added, so the values go to whichever
            // transform the object has now.
            var t = so.transform;
            if (tr["position"] is JsonNode p) t.localPosition = (Vector3)ReadValue(typeof(Vector3), p, ctx);
            if (tr["euler"] is JsonNode e) t.localEulerAngles = (Vector3)ReadValue(typeof(Vector3), e, ctx);
            // Applied after "euler", so it decides when both are given. Write emits only this one.
            if (tr["rotation"] is JsonNode r) t.localRotation = (Quaternion)ReadValue(typeof(Quaternion), r, ctx);
            if (tr["scale"] is JsonNode s) t.localScale = (Vector3)ReadValue(typeof(Vector3), s, ctx);
            if (tr["fields"] is JsonObject tf) ctx.pending.Add((t, tf));
        }

        if (o["components"] is JsonArray comps)
        {
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) continue;
                var typeName = Str(co["type"]);
                var type = ComponentTypes.Resolve(typeName);
                // Transforms are accepted only in the "transform" block. A refused or unknown
                // entry is skipped with a warning and the rest of the object still loads.
                if (type == null || typeof(Transform).IsAssignableFrom(type))
                {
                    Log.Warning($"{ctx.origin}: unknown component type '{typeName}' on '{so.name}'");
                    continue;
                }
                var c = so.AddComponent(type);
                if (c is Behaviour b && co["enabled"] is JsonValue ev && ev.TryGetValue<bool>(out bool en)) b.enabled = en;
                if (co["fields"] is JsonObject f) ctx.pending.Add((c, f));
            }
        }

        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                if (k is JsonObject ko) Build(ko, scene, so.transform, ctx);
        return so;
    }

    /// <summary>
    /// Sets just the fields named in the JSON; the others keep the values their constructor gave.
    /// Each value is tried on its own, so a bad one logs a warning and leaves its field alone while
    /// the rest are still read.
    /// </summary>
    static void ReadFields(object target, JsonObject fields, ReadContext ctx)
    {
        var type = target.GetType();
        var plan = SerializedFields.Of(type);
        foreach (var (key, value) in fields)
        {
            var fi = plan.Find(key);
            if (fi == null)
            {
                Log.Warning($"{ctx.origin}: {type.Name} has no field '{key}'");
                continue;
            }
            try { fi.SetValue(target, ReadValue(fi.FieldType, value, ctx)); }
            catch (Exception ex) { Log.Warning($"{ctx.origin}: bad value for {type.Name}.{key}: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Picks the conversion from the declared field type, calling itself for elements and nested
    /// objects. It throws when the JSON does not fit: ReadFields catches that for each field, while
    /// for the transform values read in Build it goes on to the caller of ReadInto.
    /// </summary>
    static object ReadValue(Type t, JsonNode n, ReadContext ctx)
    {
        // An explicit null resets the field: 0 or an all-default struct for value types, null for
        // the rest.
        if (n == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        // A number or bool is taken as its text, so 5 gives "5"; an object or array is kept as its
        // JSON text.
        if (t == typeof(string)) return n is JsonValue ? n.ToString() : n.ToJsonString();
        if (t == typeof(bool)) return n.GetValue<bool>();
        if (t.IsEnum)
        {
            if (n is JsonValue v && v.TryGetValue<string>(out var s)) return Enum.Parse(t, s, true);
            return Enum.ToObject(t, n.GetValue<long>());
        }
        // Goes through double, so whole numbers are exact up to 2^53. For an int field 2.5 rounds
        // to the even 2, and 300 in a byte field throws an overflow.
        if (t.IsPrimitive || t == typeof(decimal)) return Convert.ChangeType(D(n), t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var f = Floats(n, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(n, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(n, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler angles, four are the quaternion's x, y, z, w.
            if (n is JsonArray qa && qa.Count == 3) { var e = Floats(n, 3); return EulerMath.FromEuler(new Vector3(e[0], e[1], e[2])); }
            var q = Floats(n, 4); return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (t == typeof(Color))
        {
            if (n is JsonValue cv && cv.TryGetValue<string>(out var hex))
                return Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"bad colour '{hex}'");
            var arr = (JsonArray)n;
            // Alpha defaults to 1, so [1, 0, 0] is an opaque red.
            return new Color(F(arr[0]), F(arr[1]), F(arr[2]), arr.Count > 3 ? F(arr[3]) : 1f);
        }
        if (t == typeof(Rect)) { var f = Floats(n, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadRef(t, n, ctx);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var ja = (JsonArray)n;
            var a = Array.CreateInstance(et, ja.Count);
            for (int i = 0; i < ja.Count; i++) a.SetValue(ReadValue(et, ja[i], ctx), i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (JsonArray)n) list.Add(ReadValue(et, item, ctx));
            return list;
        }
        // Returns the very instance the writer put in the list, so the copy shares it.
        if (n is JsonObject xo && xo["ext"] is JsonNode xn && ctx.externals != null && IsSharedAsset(t))
            return ctx.externals[xn.GetValue<int>()];
        if (n is JsonObject ao && ao["asset"] is JsonNode an)
        {
            var resolver = AssetResolver ?? throw new InvalidOperationException($"no asset resolver for '{an}'");
            return resolver(t, an.ToString());
        }
        if (n is JsonObject po && (t.IsClass || t.IsValueType) && t.GetConstructor(Type.EmptyTypes) != null || t.IsValueType)
        {
            // A struct is boxed here, and ReadFields sets its fields inside that box, so the
            // returned object holds them. A class needs a public constructor without parameters.
            var inst = Activator.CreateInstance(t)!;
            ReadFields(inst, (JsonObject)n, ctx);
            return inst;
        }
        throw new NotSupportedException($"fields of type {t.Name} cannot be read");
    }

    /// <summary>
    /// An unknown id throws, which leaves the field as it was with a warning. An object with no
    /// usable "ref", "ext" or "asset" gives null.
    /// </summary>
    static object ReadRef(Type t, JsonNode n, ReadContext ctx)
    {
        if (n is not JsonObject o) throw new FormatException("a reference must be {\"ref\": id}");
        EngineObject target = null;
        if (o["ref"] is JsonNode r)
        {
            int id = r.GetValue<int>();
            if (!ctx.byId.TryGetValue(id, out var so)) throw new FormatException($"no object with id {id}");
            target = so;
        }
        else if (o["ext"] is JsonNode x && ctx.externals != null) target = ctx.externals[x.GetValue<int>()] as EngineObject;
        else if (o["asset"] is JsonNode an && AssetResolver != null) return AssetResolver(t, an.ToString());
        return Adapt(target, t);
    }

    /// <summary>
    /// An id names a whole object, so the field's type decides what is taken from it: {"ref": 3}
    /// gives object 3 itself, its transform, or what GetComponent finds. A target that already
    /// fits, such as a component from the externals list, is returned as it is.
    /// </summary>
    static object Adapt(EngineObject target, Type t)
    {
        if (target == null) return null;
        if (t.IsInstanceOfType(target)) return target;
        var so = target as SceneObject ?? (target as Component)?.sceneObject;
        if (so == null) return null;
        if (t == typeof(SceneObject)) return so;
        // A transform of another kind gives null instead of a value the field could not hold.
        if (typeof(Transform).IsAssignableFrom(t)) return t.IsInstanceOfType(so.transform) ? so.transform : null;
        return so.GetComponent(t);
    }

    /// <summary>
    /// Inherited attributes do not count; a derived class must carry the attribute itself.
    /// </summary>
    static bool IsSharedAsset(Type t) => t.IsDefined(typeof(SharedAssetAttribute), false);

    /// <summary>
    /// Takes an array or an object with x, y, z, w keys. Missing entries are 0 and extra ones
    /// ignored: [1, 2] read as three gives 1, 2, 0.
    /// </summary>
    static float[] Floats(JsonNode n, int count)
    {
        var r = new float[count];
        if (n is JsonArray a)
        {
            for (int i = 0; i < count && i < a.Count; i++) r[i] = F(a[i]);
            if (count == 4 && a.Count == 3) r[3] = 0;
        }
        else if (n is JsonObject o)
        {
            string[] keys = { "x", "y", "z", "w" };
            for (int i = 0; i < count; i++) r[i] = o[keys[i]] is JsonNode v ? F(v) : 0;
        }
        else throw new FormatException("expected an array of numbers");
        return r;
    }

    static float F(JsonNode n) => (float)D(n);

    // Parsed numbers read as double; nodes built in memory keep their own CLR type.
    static double D(JsonNode n)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue<double>(out var d)) return d;
            if (v.TryGetValue<float>(out var f)) return f;
            if (v.TryGetValue<long>(out var l)) return l;
            if (v.TryGetValue<int>(out var i)) return i;
        }
        throw new FormatException($"expected a number, got {n?.ToJsonString() ?? "null"}");
    }
    /// <summary>
    /// Gives null for a missing or non-string value, so callers can supply a default with ??.
    /// </summary>
    static string Str(JsonNode n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // ---- writing ----

    sealed class WriteContext
    {
        /// <summary>
        /// Also tells inside from outside: an object not in here does not belong to the written
        /// trees.
        /// </summary>
        public readonly Dictionary<SceneObject, int> ids = new();
        public List<object> externals;
    }

    /// <summary>Writes the trees of <paramref name="roots"/>; references leaving them go to <paramref name="externals"/> (or are dropped when null).</summary>
    public static JsonArray Write(IEnumerable<SceneObject> roots, List<object> externals = null)
    {
        var ctx = new WriteContext { externals = externals };
        // Made a list because it is walked twice: ids for all roots must exist before the first
        // object is written.
        var rootList = roots.ToList();
        foreach (var r in rootList) AssignIds(r, ctx);
        var arr = new JsonArray();
        foreach (var r in rootList) arr.Add(WriteObject(r, ctx));
        return arr;
    }

    /// <summary>
    /// Numbers parents before children, from 1: a root with children A and B, where A has a child
    /// C, gives root 1, A 2, C 3, B 4. Roots must not contain each other, as a second visit would
    /// renumber an object.
    /// </summary>
    static void AssignIds(SceneObject o, WriteContext ctx)
    {
        ctx.ids[o] = ctx.ids.Count + 1;
        foreach (var c in o.transform.children) AssignIds(c.sceneObject, ctx);
    }

    static JsonObject WriteObject(SceneObject o, WriteContext ctx)
    {
        var t = o.transform;
        var tr = new JsonObject
        {
            ["type"] = ComponentTypes.NameOf(t.GetType()),
            ["position"] = Vec(t.localPosition.X, t.localPosition.Y, t.localPosition.Z),
            ["rotation"] = Vec(t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W),
            ["scale"] = Vec(t.localScale.X, t.localScale.Y, t.localScale.Z),
        };
        var tf = WriteFields(t, ctx);
        if (tf.Count > 0) tr["fields"] = tf;
        var comps = new JsonArray();
        foreach (var c in o.components)
        {
            // The transform has its own block, and Build would refuse it in this list.
            if (c is Transform || c.destroyed) continue;
            var cj = new JsonObject { ["type"] = ComponentTypes.NameOf(c.GetType()) };
            if (c is Behaviour b) cj["enabled"] = b.enabled;
            // Written even when empty, because ReadInto queues a component for its callback only
            // if this key is there.
            cj["fields"] = WriteFields(c, ctx);
            comps.Add(cj);
        }
        var kids = new JsonArray();
        foreach (var ch in o.transform.children) kids.Add(WriteObject(ch.sceneObject, ctx));
        return new JsonObject
        {
            ["id"] = ctx.ids[o], ["name"] = o.name, ["active"] = o.activeSelf, ["tag"] = o.tag, ["layer"] = o.layer,
            ["transform"] = tr, ["components"] = comps, ["children"] = kids,
        };
    }

    static JsonObject WriteFields(object target, WriteContext ctx)
    {
        var obj = new JsonObject();
        foreach (var fi in SerializedFields.Of(target.GetType()).Written)
        {
            var v = WriteValue(fi.FieldType, fi.GetValue(target), ctx);
            // A null object reference is left out, so reading keeps the constructor's value. Other
            // nulls are written and clear the field when read.
            if (v != null || !typeof(EngineObject).IsAssignableFrom(fi.FieldType)) obj[fi.Name] = v;
        }
        return obj;
    }

    static JsonNode WriteValue(Type t, object v, WriteContext ctx)
    {
        switch (v)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case Enum e: return e.ToString();
            case Vector2 a: return Vec(a.X, a.Y);
            case Vector3 a: return Vec(a.X, a.Y, a.Z);
            case Vector4 a: return Vec(a.X, a.Y, a.Z, a.W);
            case Quaternion q: return Vec(q.X, q.Y, q.Z, q.W);
            case Color c: return Vec(c.r, c.g, c.b, c.a);
            case Rect r: return Vec(r.x, r.y, r.width, r.height);
            case EngineObject eo: return WriteRef(eo, ctx);
        }
        if (t.IsPrimitive || t == typeof(decimal)) return JsonValue.Create(Convert.ToDouble(v, CultureInfo.InvariantCulture));
        if (v is IList list)
        {
            // The declared element type is passed on because the primitive test above looks at the
            // declared type, not at the value.
            var et = t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
            var arr = new JsonArray();
            foreach (var item in list) arr.Add(WriteValue(et, item, ctx));
            return arr;
        }
        // Tested before the name lookup, so a shared asset that has no name still reaches the
        // copy.
        if (ctx.externals != null && IsSharedAsset(v.GetType()))
        {
            // Copies share assets (textures, sprites, fonts) instead of duplicating them.
            ctx.externals.Add(v);
            return new JsonObject { ["ext"] = ctx.externals.Count - 1 };
        }
        var name = AssetNamer?.Invoke(v);
        if (name != null) return new JsonObject { ["asset"] = name };
        // An unnamed texture is written as null rather than field by field.
        if (v is Texture2D) return null;
        // A plain object is written in place, so one held by two fields comes back as two. Such
        // objects must not refer back to themselves, or the recursion would not end.
        return WriteFields(v, ctx);
    }

    /// <summary>
    /// Destroyed targets become null, targets inside the trees an id, and others an index into the
    /// externals list, or null without a list.
    /// </summary>
    static JsonNode WriteRef(EngineObject eo, WriteContext ctx)
    {
        if (!EngineObject.IsAlive(eo)) return null;
        var so = eo as SceneObject ?? (eo as Component)?.sceneObject;
        if (so != null && ctx.ids.TryGetValue(so, out int id)) return new JsonObject { ["ref"] = id };
        if (ctx.externals == null) return null;
        // Stores the component itself, not its object, so the copy refers to exactly the same one.
        ctx.externals.Add(eo);
        return new JsonObject { ["ext"] = ctx.externals.Count - 1 };
    }

    static JsonArray Vec(params float[] f)
    {
        var a = new JsonArray();
        // Widening is exact: 0.1f is stored as about 0.10000000149 and casts back to the same
        // float.
        foreach (var x in f) a.Add((double)x);
        return a;
    }
}
