using System.Reflection;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// The image-effect shaders that ship with the host as GLSL content ("Custom/MobileBloom",
/// "Custom/SimpleBloom"), made findable through <see cref="Shader.Find"/>. Each file holds its
/// passes in order, each starting at a line that begins with "//#pass".
/// </summary>
public static class EffectShaders
{
    static readonly (string name, string file)[] Shipped =
    {
        ("Custom/MobileBloom", "MobileBloom.glsl"),
        ("Custom/SimpleBloom", "SimpleBloom.glsl"),
    };

    /// <summary>Registers the shipped shaders (again: a reset world forgets registered shaders).</summary>
    public static void Register()
    {
        foreach (var (name, file) in Shipped)
        {
            Shader shader;
            lock (parsed)
                if (!parsed.TryGetValue(name, out shader))
                {
                    var source = Read(file);
                    if (source == null) { Log.Error($"shader content \"{file}\" is missing from the host"); continue; }
                    parsed[name] = shader = Parse(name, source);
                }
            Shader.Register(shader);
        }
    }

    // Parsed once per process: the same shader object keeps its compiled programs across registrations.
    static readonly Dictionary<string, Shader> parsed = new(StringComparer.Ordinal);

    /// <summary>The shader of the "//#pass"-separated fragment programs in <paramref name="source"/>, on the default vertex stage.</summary>
    public static Shader Parse(string name, string source)
    {
        var passes = new List<(string vertex, string fragment)>();
        System.Text.StringBuilder current = null;
        foreach (var line in source.Split('\n'))
        {
            if (line.StartsWith("//#pass", StringComparison.Ordinal))
            {
                if (current != null) passes.Add((null, current.ToString()));
                current = new System.Text.StringBuilder();
                continue;
            }
            current?.Append(line).Append('\n');
        }
        if (current != null) passes.Add((null, current.ToString()));
        if (passes.Count == 0) throw new FormatException($"shader \"{name}\" has no \"//#pass\" section");
        return new Shader(name, passes);
    }

    static string Read(string file)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Stagehand.Host.effects.shaders." + file);
        if (s == null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The shader named <paramref name="name"/>, registering the shipped ones first when it is one of them.</summary>
    public static Shader Find(string name)
    {
        if (Array.Exists(Shipped, s => s.name == name)) Register();
        return Shader.Find(name);
    }
}
