/*
 * Binds a curve's property name to a value that can be read and written as a Vector4. Resolve
 * parses the name and picks a Kind: transform values are reached directly, component floats and
 * colours through delegates made by Getter and Setter. Each frame the animator clears the blend
 * fields, adds its layers into them and calls Write, which falls back on Read for channels nobody
 * touched. Curves for different channels of one value share an instance, so the channels are
 * written together.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Animation;

/// <summary>
/// One animated value of one object (a transform's local position, a component's colour, ...), with up
/// to four channels. The controller's layers blend into it and it writes once per frame; channels no
/// layer animated keep the object's own value. Setters are made once, when the animator binds.
/// </summary>
internal sealed class AnimatedProperty
{
    enum Kind { LocalPosition, LocalScale, LocalEuler, LocalRotation, Anchored, Float, Color }

    readonly Kind kind;
    readonly Transform transform;
    readonly Func<float> getFloat; readonly Action<float> setFloat;
    readonly Func<Color> getColor; readonly Action<Color> setColor;
    readonly EngineObject owner;
    /// <summary>
    /// The name without its channel, such as "localPosition"; together with the target it lets the
    /// curves for x and y find the same instance.
    /// </summary>
    public readonly string key;

    /// <summary>The value at bind time: what a state without a curve for a channel blends toward.</summary>
    public Vector4 rest;
    /// <summary>
    /// output carries the result from layer to layer, while layerSum and layerWeight are cleared
    /// for each layer. The weight is kept per channel because two blended states may animate
    /// different ones.
    /// </summary>
    public Vector4 output, layerSum, layerWeight;
    /// <summary>
    /// Bit i stands for channel i: layerMask for the layer in hand, touched for the layers blended
    /// so far this frame.
    /// </summary>
    public int touched, layerMask;

    AnimatedProperty(string key, Kind kind, EngineObject owner, Transform transform = null)
    { this.key = key; this.kind = kind; this.owner = owner; this.transform = transform; }

    AnimatedProperty(string key, EngineObject owner, Func<float> get, Action<float> set) : this(key, Kind.Float, owner) { getFloat = get; setFloat = set; }
    AnimatedProperty(string key, EngineObject owner, Func<Color> get, Action<Color> set) : this(key, Kind.Color, owner) { getColor = get; setColor = set; }

    public bool Alive => EngineObject.IsAlive(owner);

    public Vector4 Read() => kind switch
    {
        Kind.LocalPosition => new Vector4(transform.localPosition, 0),
        Kind.LocalScale => new Vector4(transform.localScale, 0),
        Kind.LocalEuler => new Vector4(transform.localEulerAngles, 0),
        Kind.LocalRotation => Quat(transform.localRotation),
        Kind.Anchored => new Vector4(((RectTransform)transform).anchoredPosition, 0, 0),
        Kind.Float => new Vector4(getFloat(), 0, 0, 0),
        _ => ToVector(getColor()),
    };

    public void Write()
    {
        var v = output;
        // full has a bit for each channel the kind owns. With only localPosition.x animated,
        // touched is 0x1 against 0x7, so y and z are read back from the object and changes made to
        // them elsewhere survive the write.
        int full = kind switch { Kind.Float => 0x1, Kind.Anchored => 0x3, Kind.Color or Kind.LocalRotation => 0xF, _ => 0x7 };
        if ((touched & full) != full)
        {
            var cur = Read();
            for (int i = 0; i < 4; i++) if ((touched & (1 << i)) == 0) Set(ref v, i, Get(cur, i));
        }
        switch (kind)
        {
            case Kind.LocalPosition: transform.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalScale: transform.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalEuler: transform.localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            // Blended quaternion channels are normalised here (a normalised lerp between keys).
            case Kind.LocalRotation: transform.localRotation = v.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)) : Quaternion.Identity; break;
            case Kind.Anchored: ((RectTransform)transform).anchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.Float: setFloat(v.X); break;
            case Kind.Color: setColor(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    public static float Get(Vector4 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
    public static void Set(ref Vector4 v, int i, float f) { switch (i) { case 0: v.X = f; break; case 1: v.Y = f; break; case 2: v.Z = f; break; default: v.W = f; break; } }
    static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    static Vector4 Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Finds what <paramref name="property"/> names on <paramref name="target"/>: the property and the
    /// channel (0..3) of the value it animates; null with the reason in <paramref name="error"/> when it is missing.
    /// </summary>
    public static AnimatedProperty Resolve(Transform target, string property, out int channel, out string error)
    {
        channel = 0; error = null;
        string[] parts = property.Split('.');
        // Vectors and colours share this map, so callers check the range: positions allow 0 to 2,
        // anchored positions 0 to 1, and -1 means no match.
        static int Axis(string s) => s switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
        if (parts.Length == 2 && parts[0] == "localRotation")
        {
            channel = parts[1] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
            if (channel < 0) { error = $"'{parts[1]}' is no quaternion component"; return null; }
            return new AnimatedProperty(parts[0], Kind.LocalRotation, target, target);
        }
        if (parts.Length == 2 && parts[0] is "localPosition" or "localScale" or "localEulerAngles" or "anchoredPosition")
        {
            channel = Axis(parts[1]);
            if (channel < 0 || channel > 2) { error = $"'{parts[1]}' is no axis"; return null; }
            if (parts[0] == "anchoredPosition")
            {
                // Only a RectTransform has this value, and it has two channels, so z is refused.
                // Read and Write rely on this check for their cast.
                if (target is not RectTransform || channel > 1) { error = "the object has no anchored position " + parts[1]; return null; }
                return new AnimatedProperty(parts[0], Kind.Anchored, target, target);
            }
            var kind = parts[0] switch { "localPosition" => Kind.LocalPosition, "localScale" => Kind.LocalScale, _ => Kind.LocalEuler };
            return new AnimatedProperty(parts[0], kind, target, target);
        }
        if (parts.Length is < 2 or > 3) { error = "it names no component member"; return null; }
        // The exact runtime type name is compared, so a base class name does not match a derived
        // component; of several matches the first is taken.
        var comp = target.sceneObject.GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == parts[0]);
        if (comp == null) { error = $"the object has no component '{parts[0]}'"; return null; }
        var key = parts[0] + "." + parts[1];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var prop = comp.GetType().GetProperty(parts[1], flags);
        var field = prop == null ? comp.GetType().GetField(parts[1], flags) : null;
        var type = prop?.PropertyType ?? field?.FieldType;
        // Both accessors are needed because Write may have to read the current value before it
        // sets the new one.
        if (type == null || (prop != null && (!prop.CanRead || !prop.CanWrite)) || (field != null && field.IsInitOnly))
        { error = $"'{parts[0]}' has no writable member '{parts[1]}'"; return null; }
        if (type == typeof(float) && parts.Length == 2)
            return new AnimatedProperty(key, comp, Getter<float>(comp, prop, field), Setter<float>(comp, prop, field));
        // The channel is assigned inside the condition. A bad letter leaves -1 and falls through
        // to the error, so the caller must test for null before using the channel.
        if (type == typeof(Color) && parts.Length == 3 && (channel = Axis(parts[2])) >= 0)
            return new AnimatedProperty(key, comp, Getter<Color>(comp, prop, field), Setter<Color>(comp, prop, field));
        error = $"'{parts[0]}.{parts[1]}' is a {type.Name}; curves animate floats and colour channels (.r .g .b .a)";
        return null;
    }

    static Func<T> Getter<T>(Component c, PropertyInfo p, FieldInfo f)
    {
        // Binding the accessor to the component gives a typed call, without reflection or boxing
        // on each frame.
        if (p != null) return (Func<T>)Delegate.CreateDelegate(typeof(Func<T>), c, p.GetMethod!);
        // A field has no accessor to bind, so one is emitted: the owner is already on the stack,
        // Ldfld replaces it with the value and Ret returns that.
        var il = FieldAccessor(f, typeof(T), [], out var dm);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return (Func<T>)dm.CreateDelegate(typeof(Func<T>), c);
    }

    static Action<T> Setter<T>(Component c, PropertyInfo p, FieldInfo f)
    {
        if (p != null) return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), c, p.SetMethod!);
        var il = FieldAccessor(f, typeof(void), [typeof(T)], out var dm);
        // Stfld expects the owner below the value on the stack. FieldAccessor pushed the owner, so
        // the value (argument 1) goes on second.
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return (Action<T>)dm.CreateDelegate(typeof(Action<T>), c);
    }

    /// <summary>A method closed over the component (argument 0), which it has already loaded as the field's owner.</summary>
    static ILGenerator FieldAccessor(FieldInfo f, Type ret, Type[] parameters, out DynamicMethod dm)
    {
        dm = new DynamicMethod(f.Name, ret, [typeof(Component), .. parameters], typeof(AnimatedProperty).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        // Argument 0 is typed Component whatever the field, so it is cast to the declaring type
        // before the field is reached.
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        return il;
    }
}
