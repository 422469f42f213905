using System.Reflection;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// The effect shaders that ship with the host as GLSL content ("Custom/MobileBloom",
/// "Custom/SimpleBloom", "Custom/ShadowProjector", "Custom/DepthMapCaster", "Custom/ShadowMapLit",
/// "Custom/GrayScreen"),
/// made findable through <see cref="Shader.Find"/>. Each file holds its
/// passes in order, each starting at a line that begins with "//#pass".
/// </summary>
public static class EffectShaders
{
    static readonly (string name, string file)[] Shipped =
    {
        ("Custom/MobileBloom", "MobileBloom.glsl"),
        ("Custom/SimpleBloom", "SimpleBloom.glsl"),
        ("Custom/ShadowProjector", "ShadowProjector.glsl"),
        ("Custom/DepthMapCaster", "DepthMapCaster.glsl"),
        ("Custom/ShadowMapLit", "ShadowMapLit.glsl"),
        ("Custom/GrayScreen", "GrayScreen.glsl"),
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
                    try { parsed[name] = shader = Parse(name, source); }
                    catch (FormatException ex) { Log.Error($"shader content \"{file}\" could not be read: {ex.Message}"); continue; }
                }
            Shader.Register(shader);
        }
    }

    // Parsed once per process: the same shader object keeps its compiled programs across registrations.
    static readonly Dictionary<string, Shader> parsed = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader of the "//#pass"-separated fragment programs in <paramref name="source"/>. A "//#vertex"
    /// section gives the vertex stage of the passes after it (else the default stage); a "//#cull Back"
    /// (or Front, Off) line sets the shader's culling.
    /// </summary>
    public static Shader Parse(string name, string source)
    {
        var passes = new List<(string vertex, string fragment)>();
        System.Text.StringBuilder current = null;
        string vertex = null;
        bool inVertex = false;
        var cull = CullMode.Off;
        void Close()
        {
            if (current == null) return;
            if (inVertex) vertex = current.ToString(); else passes.Add((vertex, current.ToString()));
        }
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("//#cull ", StringComparison.Ordinal))
            {
                if (!Enum.TryParse(line.Substring(8).Trim(), true, out cull)) throw new FormatException($"shader \"{name}\": unknown culling \"{line.Substring(8).Trim()}\"");
                continue;
            }
            bool pass = line.StartsWith("//#pass", StringComparison.Ordinal), vert = line.StartsWith("//#vertex", StringComparison.Ordinal);
            if (pass || vert)
            {
                Close();
                current = new System.Text.StringBuilder();
                inVertex = vert;
                continue;
            }
            current?.Append(line).Append('\n');
        }
        Close();
        if (passes.Count == 0) throw new FormatException($"shader \"{name}\" has no \"//#pass\" section");
        return new Shader(name, passes) { cull = cull };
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
