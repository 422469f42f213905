using System.Security.Cryptography;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// Start-up work that runs on other cores while the main thread reads the configuration and the window
/// opens. One task makes the game's Lua runtime with every binding registered, which
/// <see cref="LuaEnvSingleton"/> takes when the first scene first needs Lua; the other builds the engine
/// context, loads the host fonts and the crypto library of the signature check and resolves the first
/// scene's component types. Wait for the returned task before the first scene.
/// </summary>
public static class HostWarmUp
{
    static Task<LuaRuntime> runtime;

    public static Task Begin()
    {
        runtime = Task.Run(MakeRuntime);
        return Task.Run(() =>
        {
            try
            {
                // The engine's state (input map, key names, lists, systems) is built on first use; the main
                // thread's first use comes right after it read the configuration.
                _ = EngineContext.Current;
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
    }

    /// <summary>
    /// The runtime the warm-up made, once (waiting for it if it is still being made); null when there was
    /// no warm-up, it failed, or it was taken already.
    /// </summary>
    public static LuaRuntime TakeRuntime()
    {
        var task = Interlocked.Exchange(ref runtime, null);
        return task?.GetAwaiter().GetResult();
    }

    static LuaRuntime MakeRuntime()
    {
        LuaRuntime rt = null;
        try
        {
            rt = new LuaRuntime();
            HostBindings.RegisterAll(rt);
            // Compiles the call paths the first scene takes; nothing here touches the scene the main thread builds.
            rt.DoString("local v = host.Vector2(1, 2) local c = host.Color(1, 1, 1, 1) return v.x + c.r + host.Time.deltaTime", "warm-up");
            return rt;
        }
        catch (Exception ex)
        {
            rt?.Dispose();
            Log.Warning($"start-up warm-up failed (start-up goes on, only slower): {ex.Message}");
            return null;
        }
    }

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
