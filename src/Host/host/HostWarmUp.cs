using System.Security.Cryptography;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// Start-up work that can run on another core while the main thread opens the window: it builds the
/// engine context, compiles the bridge's bindings in a throwaway runtime, loads the host fonts and the
/// crypto library of the signature check. Wait for it before the first scene, so nothing of it overlaps
/// the main thread's own use of Lua.
/// </summary>
public static class HostWarmUp
{
    public static Task Begin() => Task.Run(() =>
    {
        try
        {
            // The engine's state (input map, key names, lists, systems) is built on first use; the main
            // thread's first use comes right after it read the configuration.
            _ = EngineContext.Current;
            using (var rt = new LuaRuntime())
            {
                HostBindings.RegisterAll(rt);
                rt.DoString("local o = host.SceneObject('warm') host.EngineObject.DestroyImmediate(o)", "warm-up");
            }
            _ = Font.HostFonts;
            WarmSignatureCheck();
            foreach (var name in new[] { nameof(CsStart), nameof(LoadUpdateScene), nameof(Canvas), nameof(Image), nameof(Text) })
                ComponentTypes.Resolve(name);
        }
        catch (Exception ex)
        {
            Log.Warning($"start-up warm-up failed (start-up goes on, only slower): {ex.Message}");
        }
    });

    // The first signature check loads the platform's crypto library; a check against a throwaway key
    // does that here (it fails, as it should: nothing is signed with that key).
    static void WarmSignatureCheck()
    {
        var modulus = new byte[ScriptSignature.SignatureLength];
        modulus[0] = 0xC5; modulus[^1] = 0x01;
        var signature = new byte[ScriptSignature.SignatureLength];
        signature[^1] = 0x02;
        using var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Modulus = modulus, Exponent = [0x01, 0x00, 0x01] });
        ScriptSignature.Verify(rsa, modulus, signature);
    }
}
