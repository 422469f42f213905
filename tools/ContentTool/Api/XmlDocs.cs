/*
 * Finds the summary of a reflected type or member in the XML file beside its assembly and renders
 * it as one line of Markdown. Summary builds the member's documentation id, looks it up in that
 * assembly's index, follows inheritdoc where it can, and passes the element to Text. The ids must
 * match the compiler's spelling exactly: a mismatch raises no error, the summary just comes back
 * empty.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Stagehand.ContentTool.Api;

/// <summary>
/// The summaries of the XML documentation files that the compiler writes beside our assemblies.
/// Framework assemblies have none here, so their members go without a summary (and the reference
/// does not change with the SDK's patch level).
/// </summary>
sealed partial class XmlDocs
{
    /// <summary>
    /// Filled on first use of an assembly and kept as long as this object lives.
    /// </summary>
    readonly Dictionary<Assembly, Dictionary<string, XElement>> byAssembly = new();

    /// <summary>The one-paragraph summary of a type or member, or "" when it has none.</summary>
    public string Summary(MemberInfo m)
    {
        var e = Element(m);
        if (e == null) return "";
        var inherit = e.Element("inheritdoc");
        // A summary of its own wins over inheritdoc.
        if (e.Element("summary") == null && inherit != null)
        {
            string cref = (string)inherit.Attribute("cref");
            // The target is looked up in the member's own assembly, and only its direct summary
            // counts; an inheritdoc there is not followed.
            if (cref != null) return Summary(m.Module.Assembly, cref);
            // GetBaseDefinition returns the method itself when it overrides nothing, so the
            // comparison stops endless recursion. Other members without a cref fall through to "".
            if (m is MethodInfo mi && mi.GetBaseDefinition() is { } b && b != mi) return Summary(b);
        }
        return Text(e.Element("summary"));
    }

    string Summary(Assembly a, string id) => Docs(a).TryGetValue(id, out var e) ? Text(e.Element("summary")) : "";

    XElement Element(MemberInfo m)
    {
        string id = Id(m);
        // A type is asked for its own assembly because DeclaringType is null unless it is nested.
        return id != null && Docs(m is Type t ? t.Assembly : m.DeclaringType!.Assembly).TryGetValue(id, out var e) ? e : null;
    }

    Dictionary<string, XElement> Docs(Assembly a)
    {
        if (byAssembly.TryGetValue(a, out var d)) return d;
        d = new Dictionary<string, XElement>(StringComparer.Ordinal);
        // Location is empty for an assembly loaded from memory, which then has no file to look
        // beside.
        string xml = string.IsNullOrEmpty(a.Location) ? null : Path.ChangeExtension(a.Location, ".xml");
        if (xml != null && File.Exists(xml))
            foreach (var member in XDocument.Load(xml).Descendants("member"))
                if ((string)member.Attribute("name") is { } name) d[name] = member;
        // An empty index is stored too, so a missing file is looked for only once.
        return byAssembly[a] = d;
    }

    /// <summary>The documentation id the compiler gives a member: "M:Ns.Type.Name(System.Int32)".</summary>
    public static string Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeId(t),
        ConstructorInfo c => "M:" + TypeId(c.DeclaringType) + ".#ctor" + Parameters(c),
        MethodInfo mi => "M:" + TypeId(mi.DeclaringType) + "." + mi.Name + Parameters(mi),
        PropertyInfo p => "P:" + TypeId(p.DeclaringType) + "." + p.Name,
        FieldInfo f => "F:" + TypeId(f.DeclaringType) + "." + f.Name,
        _ => null,
    };

    /// <summary>
    /// Reflection joins nested types with '+', documentation ids with '.'. FullName is null for
    /// some generic types, hence the fallback to Name.
    /// </summary>
    static string TypeId(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        // Without parameters the id has no parentheses at all.
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParameterId(p.ParameterType))) + ")";
    }

    static string ParameterId(Type t)
    {
        // A ref or out int gives "System.Int32@".
        if (t.IsByRef) return ParameterId(t.GetElementType()) + "@";
        if (t.IsArray) return ParameterId(t.GetElementType()) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        // Generic parameters go by position: two backticks for a method's own, one for a type's,
        // so the first of a method is "``0".
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        string prefix = t.IsNested ? ParameterId(t.DeclaringType) + "." : string.IsNullOrEmpty(t.Namespace) ? "" : t.Namespace + ".";
        if (!t.IsGenericType) return prefix + t.Name;
        string name = t.Name;
        // Cuts the arity suffix, as the arguments follow in braces: a List of int goes from
        // "List`1" to "System.Collections.Generic.List{System.Int32}".
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return prefix + name + "{" + string.Join(",", t.GetGenericArguments().Select(ParameterId)) + "}";
    }

    /// <summary>An XML doc element as one line of Markdown-safe text: code spans for <c>c</c> and cref names.</summary>
    static string Text(XElement e)
    {
        if (e == null) return "";
        var sb = new StringBuilder();
        Append(sb, e);
        // Whitespace is collapsed after the pieces are joined, which also removes line breaks and
        // the padding from Append. The pipe is escaped because it would end a Markdown table cell.
        return Spaces().Replace(sb.ToString(), " ").Trim().Replace("|", "\\|");
    }

    static void Append(StringBuilder sb, XElement e)
    {
        foreach (var node in e.Nodes())
        {
            switch (node)
            {
                case XText t: sb.Append(t.Value); break;
                case XElement x when x.Name.LocalName == "c": sb.Append('`').Append(x.Value.Trim()).Append('`'); break;
                case XElement x when x.Name.LocalName is "see" or "seealso":
                    // A langword is used as it stands; otherwise cref, then href, is shortened by
                    // CrefName.
                    string target = (string)x.Attribute("langword") ?? CrefName((string)x.Attribute("cref") ?? (string)x.Attribute("href") ?? "");
                    // Text inside the element takes precedence over the name derived from its
                    // target.
                    sb.Append('`').Append(x.Value.Length > 0 ? x.Value.Trim() : target).Append('`');
                    break;
                case XElement x when x.Name.LocalName is "paramref" or "typeparamref": sb.Append('`').Append((string)x.Attribute("name")).Append('`'); break;
                // The spaces keep words of neighbouring blocks, such as two paragraphs, from
                // running together.
                case XElement x: sb.Append(' '); Append(sb, x); sb.Append(' '); break;
            }
        }
    }

    // "M:Ns.Type.Method(System.Int32)" -> "Type.Method"; "T:Ns.Type" -> "Type".
    static string CrefName(string cref)
    {
        // Must be read before the next line cuts off the prefix it tests.
        bool member = cref.Length > 2 && cref[1] == ':' && cref[0] != 'T';
        if (cref.Length > 2 && cref[1] == ':') cref = cref[2..];
        int paren = cref.IndexOf('(');
        // Parameter types contain dots too, so they have to go before the split.
        if (paren >= 0) cref = cref[..paren];
        var parts = cref.Split('.');
        // Members keep their type's name: "P:Ns.Type.Count" gives "Type.Count".
        return member && parts.Length > 1 ? parts[^2] + "." + parts[^1] : parts[^1];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
