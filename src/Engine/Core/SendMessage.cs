using System.Collections.Concurrent;
using System.Reflection;

namespace Stagehand.Engine;

/// <summary>
/// Messages by method name: native code and outside services address a scene object by its name and
/// a method by its name, and every component of that object with such a method receives the call.
/// </summary>
public static class SceneObjectMessages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> methods = new();

    /// <summary>
    /// Calls <paramref name="methodName"/> on every live component of <paramref name="go"/> that has it
    /// (public or not, no parameter or one parameter that accepts <paramref name="arg"/>). Returns how
    /// many components received it. An exception of a receiver is logged and ends only that call.
    /// </summary>
    public static int SendMessage(this SceneObject go, string methodName, object arg = null)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(methodName)) return 0;
        int received = 0;
        foreach (var c in go.GetComponents<Component>())
        {
            var m = methods.GetOrAdd((c.GetType(), methodName), static k => Lookup(k.Item1, k.Item2));
            if (m == null) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && arg != null && !ps[0].ParameterType.IsInstanceOfType(arg)) continue;
            received++;
            try { m.Invoke(c, ps.Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException ex) { Log.Error($"{c.GetType().Name}.{methodName} on '{go.name}': {ex.InnerException}"); }
        }
        return received;
    }

    /// <summary>
    /// Sends the message to the live object named <paramref name="objectName"/> in the loaded scenes;
    /// logs a warning and returns 0 when there is no such object or no receiver.
    /// </summary>
    public static int SendMessage(string objectName, string methodName, object arg = null)
    {
        var go = SceneObject.Find(objectName);
        int n = go == null ? 0 : go.SendMessage(methodName, arg);
        if (n == 0) Log.Warning($"SendMessage {objectName}.{methodName}: no receiver");
        return n;
    }

    static MethodInfo Lookup(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        return null;
    }
}
