using System.Security.Cryptography;
using System.Text;
using XHttp;

namespace HotUpdate;

public partial class UpdateMgr
{

    static string verifierKey;
    static RSA verifier;

    // The build's module key; null when the build has none (such a build loads no module at all).
    static RSA Verifier()
    {
        string key = BuildConfig.Current.PublicKey;
        if (string.IsNullOrEmpty(key)) return null;
        if (key != verifierKey)
        {
            verifier = ScriptSignature.ImportPublicBlob(key);
            verifierKey = key;
        }
        return verifier;
    }

    /// <summary>True for files the module loader runs: they must carry the build's signature.</summary>
    public static bool IsModule(VersionItem item) => item.n.EndsWith(".lu", StringComparison.Ordinal);

    // Null when a downloaded module verifies (or the file is not a module), else why it is refused.
    static string ModuleProblem(VersionItem item, ReadOnlySpan<byte> data)
    {
        if (!IsModule(item)) return null;
        RSA key;
        try { key = Verifier(); }
        catch (CryptographicException e) { return "the build's public key cannot be read: " + e.Message; }
        if (key == null) return null;
        if (data.Length < ScriptSignature.SignatureLength) return item.n + " length less than 128!";
        return ScriptSignature.Verify(key, data[ScriptSignature.SignatureLength..], data[..ScriptSignature.SignatureLength])
            ? null
            : item.n + " has invalid signature!";
    }

    // With requireSignedContent, the text goes on only when its published signature verifies; an unsigned or
    // tampered file ends the update as a content error, a signature that cannot be fetched is a network failure.
    void CheckSigned(string filePath, string text, Action<string> onVerified, Action onNetworkFailure)
    {
        if (!BuildConfig.Current.RequireSignedContent)
        {
            onVerified(text);
            return;
        }
        http_get(AppConst.UpdateResUrl, ContentServerNames.Signature(filePath), signature =>
        {
            string problem = SignatureProblem(text, signature);
            if (problem == null) onVerified(text);
            else Fail(UpdateFailure.Content, filePath + " refused: " + problem);
        }, (status, errStr) =>
        {
            if (IsMissing(errStr)) Fail(UpdateFailure.Content, filePath + " refused: it is not signed (no " + ContentServerNames.Signature(filePath) + ")");
            else onNetworkFailure();
        });
    }

    static string SignatureProblem(string text, string signatureText)
    {
        RSA key;
        try { key = Verifier(); }
        catch (CryptographicException e) { return "the build's public key cannot be read: " + e.Message; }
        if (key == null) return "the build has no public key to check it with";
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { return "its signature is not Base64 text"; }
        return ScriptSignature.Verify(key, Encoding.UTF8.GetBytes(text), signature) ? null : "its signature does not match";
    }

    // The server answered that the file does not exist (as opposed to not answering at all).
    static bool IsMissing(string errStr) => errStr != null && errStr.StartsWith("HTTP/", StringComparison.Ordinal) && errStr.Contains(" 404", StringComparison.Ordinal);
}
