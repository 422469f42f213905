using System.Text;
using Stagehand.ContentTool.Api;
using Stagehand.Scripting;

namespace Stagehand.ContentTool;

/// <summary>
/// <c>contenttool api --out DIR</c>: the reference of everything scripts see under <c>host</c>, read
/// from the bindings themselves (a runtime with every subsystem's registrations) and the XML
/// summaries of the host's assemblies: a Markdown index, one page per type and the Lua
/// language-server definitions. The output is sorted, so it only changes when the API does.
/// </summary>
public static class ApiCommand
{
    public static int Api(string outDir, TextWriter stdout)
    {
        var files = Render();
        Write(outDir, files);
        stdout.WriteLine($"wrote the script API reference: {files.Count - 2} types, {files.Count} files in {Path.GetFullPath(outDir)}");
        return 0;
    }

    /// <summary>Every file of the reference of the host's bindings by name, with its text.</summary>
    public static IReadOnlyDictionary<string, string> Render()
    {
        using var rt = new LuaRuntime();
        HostBindings.RegisterAll(rt);
        return Render(rt);
    }

    /// <summary>The reference of what is registered with <paramref name="rt"/>.</summary>
    public static IReadOnlyDictionary<string, string> Render(LuaRuntime rt)
    {
        var types = ApiModel.Build(rt, new XmlDocs());
        var files = MarkdownWriter.Pages(types);
        files[LuaDefinitionsWriter.FileName] = LuaDefinitionsWriter.Write(types);
        return files.ToDictionary(kv => kv.Key, kv => kv.Value.Replace("\r\n", "\n"), StringComparer.Ordinal);
    }

    // Files of an earlier run go first, so a type that is no longer registered loses its page; other files stay.
    static void Write(string outDir, IReadOnlyDictionary<string, string> files)
    {
        try
        {
            Directory.CreateDirectory(outDir);
            foreach (var old in Directory.EnumerateFiles(outDir))
                if (IsGenerated(old)) File.Delete(old);
            foreach (var (name, text) in files)
                File.WriteAllText(Path.Combine(outDir, name), text, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot write the reference to {outDir}: {ex.Message}");
        }
    }

    static bool IsGenerated(string path)
    {
        if (!path.EndsWith(".md", StringComparison.Ordinal) && !path.EndsWith(".lua", StringComparison.Ordinal)) return false;
        using var reader = new StreamReader(path);
        string first = reader.ReadLine(), second = reader.ReadLine();
        return first == MarkdownWriter.Marker || first == "---@meta" && second != null && second.Contains("contenttool api", StringComparison.Ordinal);
    }
}
