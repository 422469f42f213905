/*
 * Turns JSON text into a tree of task objects by reflection. Parse opens the document, and Build
 * creates the task for one JSON object, then calls itself for nested tasks, so the tree fills
 * depth first in text order. Other keys go to SetMember, which picks the JSON getter from the
 * member's declared type. Class names go through Resolve, whose cache is shared by all calls. A
 * path string is passed down so that a fault can name its place; the tasks are only built here,
 * not attached or run.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Stagehand.Engine.BehaviourTree;

/// <summary>
/// A tree as JSON text: each task is an object whose <c>"task"</c> names its class (simple or full
/// name, any loaded class derived from <see cref="TreeTask"/>); <c>"children"</c> lists the tasks of a
/// composite, <c>"child"</c> is the task of a decorator; every other key sets the public field or
/// property of that name (text, number or true/false). For example
/// <c>{"task":"Selector","children":[{"task":"Sequence","children":[{"task":"CommonCondition","ConditionName":"SeeEnemy"},{"task":"CommonAction","ActionName":"Attack"}]},{"task":"CommonAction","ActionName":"Patrol"}]}</c>.
/// </summary>
public static class BehaviourTreeAsset
{
    /// <summary>
    /// Keyed by the name as written, so a class used by both its simple and its full name gets two
    /// entries. Case matters.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type> types = new();

    /// <summary>Builds the tree; raises <see cref="FormatException"/> naming the fault in bad text.</summary>
    public static TreeTask Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("a behaviour tree needs a task; the text is empty");
        try
        {
            // The document may be disposed on return because Build copies strings and numbers out
            // of it and the tasks keep no JsonElement.
            using var doc = JsonDocument.Parse(json);
            return Build(doc.RootElement, "tree");
        }
        catch (JsonException ex) { throw new FormatException($"a behaviour tree is not JSON: {ex.Message}", ex); }
    }

    static TreeTask Build(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a task is a JSON object");
        if (!e.TryGetProperty("task", out var name) || name.ValueKind != JsonValueKind.String)
            throw new FormatException($"{where}: a task needs \"task\", the name of its class");
        var type = Resolve(name.GetString()) ?? throw new FormatException($"{where}: no task class named '{name.GetString()}'");
        // Find accepts only concrete TreeTask classes with a public parameterless constructor,
        // which this call and the cast rely on.
        var task = (TreeTask)Activator.CreateInstance(type);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "task": break;
                case "children":
                    if (task is not CompositeTask comp) throw new FormatException($"{where}: {type.Name} has no children");
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"children\" is a list");
                    int i = 0;
                    // The path pairs the parent's class with the child's index: the second child
                    // of a Sequence that is itself a root Selector's first child is
                    // "tree/Selector[0]/Sequence[1]".
                    foreach (var c in p.Value.EnumerateArray()) comp.children.Add(Build(c, $"{where}/{type.Name}[{i++}]"));
                    break;
                case "child":
                    if (task is not DecoratorTask dec) throw new FormatException($"{where}: {type.Name} has no child");
                    dec.child = Build(p.Value, $"{where}/{type.Name}");
                    break;
                default:
                    SetMember(task, p.Name, p.Value, where);
                    break;
            }
        }
        return task;
    }

    static void SetMember(TreeTask task, string member, JsonElement value, string where)
    {
        var t = task.GetType();
        // A field wins over a property of the same name. The lookup is case-sensitive, and a
        // property without a setter counts as no setting.
        var f = t.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        var prop = f == null ? t.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) : null;
        var type = f?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null)
                   ?? throw new FormatException($"{where}: {t.Name} has no setting '{member}'");
        object v;
        try
        {
            // Types must match exactly, so enums and long are refused. JSON null is accepted for a
            // string only.
            if (type == typeof(string)) v = value.GetString();
            else if (type == typeof(bool)) v = value.GetBoolean();
            else if (type == typeof(int)) v = value.GetInt32();
            else if (type == typeof(float)) v = value.GetSingle();
            else if (type == typeof(double)) v = value.GetDouble();
            else throw new FormatException($"{where}: {t.Name}.{member} cannot be set from a tree text");
        }
        catch (InvalidOperationException) { throw new FormatException($"{where}: {t.Name}.{member} wants a {type.Name.ToLower(CultureInfo.InvariantCulture)}, not {value.ValueKind}"); }
        catch (FormatException ex) when (!ex.Message.StartsWith(where)) { throw new FormatException($"{where}: {t.Name}.{member}: {ex.Message}"); }
        if (f != null) f.SetValue(task, v); else prop.SetValue(task, v);
    }

    static Type Resolve(string name)
    {
        if (types.TryGetValue(name, out var known)) return known;
        var found = Find(name);
        if (found != null) types[name] = found; // unknown names are looked for again: their assembly may load later
        return found;
    }

    static Type Find(string n)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] all;
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in the gaps, so one broken dependency does not end the search.
            try { all = asm.GetTypes(); } catch (ReflectionTypeLoadException ex) { all = ex.Types.Where(x => x != null).ToArray(); }
            // The first match in assembly order wins, so classes sharing a simple name need the
            // full name to be told apart.
            foreach (var t in all)
                if (!t.IsAbstract && typeof(TreeTask).IsAssignableFrom(t) && (t.Name == n || t.FullName == n) && t.GetConstructor(Type.EmptyTypes) != null) return t;
        }
        return null;
    }
}
