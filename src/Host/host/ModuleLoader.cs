using System.Security.Cryptography;
using Stagehand.Engine;
using Stagehand.Engine.Web;

/// <summary>
/// Where script modules come from: module a.b is the file a/b.lu, read from the write folder when it is
/// there (except any module whose name contains "HotConfig"), else from the packaged content.
/// </summary>
public static class ModuleLoader
{
    /// <summary>
    /// Reads the module named <paramref name="name"/> and replaces <paramref name="name"/> with the path it read.
    /// Returns the file's bytes; a module in neither place yields empty data from the packaged read.
    /// </summary>
    public static byte[] Load(ref string name)
    {
        string requested = name;
        string relative = requested.Replace('.', '/') + ".lu";
        string writePath = EngineApp.persistentDataPath + "/" + relative;
        name = writePath;
        if (!requested.Contains("HotConfig") && File.Exists(writePath))
            return File.ReadAllBytes(writePath);

        string packagedPath = EngineApp.contentPath + "/" + relative;
        name = packagedPath;
        // The one blocking read on the main thread: packaged modules load synchronously at require time.
        // A local read finishes in microseconds: spin briefly before falling back to 1 ms sleeps.
        using var request = WebRequest.Get(packagedPath);
        var spin = new SpinWait();
        while (!request.IsDone)
        {
            if (spin.Count < 200) spin.SpinOnce(sleep1Threshold: -1);
            else Thread.Sleep(1);
        }
        return request.bytes;
    }
}

/// <summary>
/// The signature check around <see cref="ModuleLoader.Load"/>: returns module bodies, or raises. Write-folder
/// modules it refused are kept in <see cref="RejectedDownloads"/>, so that the start can remove them.
/// </summary>
public sealed class SignedModuleLoader
{
    readonly RSA publicKey;
    readonly List<string> rejected = new();

    /// <summary>Full paths of modules in the write folder that failed their check, in the order they were refused.</summary>
    public IReadOnlyList<string> RejectedDownloads => rejected;

    /// <summary>Decodes the Base64 public-key blob once.</summary>
    public SignedModuleLoader(string publicKeyBlob) { publicKey = ScriptSignature.ImportPublicBlob(publicKeyBlob); }

    public byte[] Load(ref string name)
    {
        var data = ModuleLoader.Load(ref name);
        if (data == null) return null;
        if (data.Length < ScriptSignature.SignatureLength)
            throw Refused(name, " length less than 128!");
        var sig = data.AsSpan(0, ScriptSignature.SignatureLength);
        var body = data.AsSpan(ScriptSignature.SignatureLength);
        if (!ScriptSignature.Verify(publicKey, body, sig))
            throw Refused(name, " has invalid signature!");
        return body.ToArray();
    }

    InvalidProgramException Refused(string path, string why)
    {
        if (path.StartsWith(EngineApp.persistentDataPath + "/", StringComparison.Ordinal) && !rejected.Contains(path)) rejected.Add(path);
        return new InvalidProgramException(path + why);
    }
}
