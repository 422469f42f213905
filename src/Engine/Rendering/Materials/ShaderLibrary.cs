namespace Stagehand.Engine.Rendering;

public sealed partial class Shader
{
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// The shader registered under <paramref name="shaderName"/> (the built-in set or content added with
    /// <see cref="Register"/>), or null with a logged error.
    /// </summary>
    public static Shader Find(string shaderName)
    {
        if (shaderName != null)
        {
            lock (byName) if (byName.TryGetValue(shaderName, out var s)) return s;
            if (BuiltinShaders.TryGet(shaderName, out var b)) return b;
        }
        Log.Error($"shader \"{shaderName}\" not found");
        return null;
    }

    /// <summary>Makes <paramref name="shader"/> findable by its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (byName) byName[shader.name] = shader;
    }

    internal static void ResetRegistered() { lock (byName) byName.Clear(); Globals.Clear(); }

    /// <summary>Properties every material sees unless it sets its own value (shadow matrices, lights).</summary>
    internal static readonly ShaderProperties Globals = new();

    public static void SetGlobalFloat(string propertyName, float value) => Globals.SetFloat(propertyName, value);
    public static void SetGlobalInt(string propertyName, int value) => Globals.SetInt(propertyName, value);
    public static void SetGlobalColor(string propertyName, Color value) => Globals.SetColor(propertyName, value);
    public static void SetGlobalVector(string propertyName, System.Numerics.Vector4 value) => Globals.SetVector(propertyName, value);
    public static void SetGlobalMatrix(string propertyName, System.Numerics.Matrix4x4 value) => Globals.SetMatrix(propertyName, value);
    public static void SetGlobalTexture(string propertyName, Texture value) => Globals.SetTexture(propertyName, value);
    public static float GetGlobalFloat(string propertyName) => Globals.GetFloat(propertyName);
    public static System.Numerics.Vector4 GetGlobalVector(string propertyName) => Globals.GetVector(propertyName);
    public static System.Numerics.Matrix4x4 GetGlobalMatrix(string propertyName) => Globals.GetMatrix(propertyName);
    public static Texture GetGlobalTexture(string propertyName) => Globals.GetTexture(propertyName);
}
