using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// Signatures of script modules: RSASSA-PKCS1-v1_5 with SHA-1, 1024-bit keys. The public key travels as
/// Base64 text of a 148-byte CryptoAPI public-key blob (8-byte blob header, "RSA1" header with bit length
/// and exponent, then the modulus little-endian): 200 characters.
/// </summary>
public static class ScriptSignature
{
    public const int SignatureLength = 128;
    const int BlobLength = 148;
    const uint MagicRsa1 = 0x31415352; // "RSA1"

    /// <summary>Imports a public key from its Base64 blob; a clear exception on malformed text.</summary>
    public static RSA ImportPublicBlob(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) throw new CryptographicException("public key is empty");
        byte[] blob;
        try { blob = Convert.FromBase64String(base64); }
        catch (FormatException) { throw new CryptographicException("public key is not Base64 text"); }
        if (blob.Length != BlobLength) throw new CryptographicException($"public key is not a {BlobLength}-byte public-key blob (it decodes to {blob.Length} bytes)");
        if (blob[0] != 0x06 || blob[1] != 0x02) throw new CryptographicException("public key blob is not a version-2 public-key blob");
        if (BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(8)) != MagicRsa1) throw new CryptographicException("public key blob lacks the RSA1 header");
        int bits = (int)BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(12));
        if (bits != 1024) throw new CryptographicException($"public key must have a 1024-bit modulus, got {bits}");
        uint exp = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(16));
        var modulus = blob.AsSpan(20, 128).ToArray();
        Array.Reverse(modulus);
        var e = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(e, exp);
        int skip = 0;
        while (skip < 3 && e[skip] == 0) skip++;
        var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Modulus = modulus, Exponent = e[skip..] });
        return rsa;
    }

    /// <summary>The Base64 public-key blob of <paramref name="rsa"/> (a 1024-bit key).</summary>
    public static string ExportPublicBlob(RSA rsa)
    {
        var p = rsa.ExportParameters(false);
        if (p.Modulus!.Length != 128) throw new CryptographicException("only 1024-bit keys are supported");
        var blob = new byte[BlobLength];
        blob[0] = 0x06; blob[1] = 0x02;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), 0x0000A400); // RSA key exchange algorithm id
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), MagicRsa1);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), 1024);
        uint exp = 0;
        foreach (var b in p.Exponent!) exp = (exp << 8) | b;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), exp);
        var mod = (byte[])p.Modulus.Clone();
        Array.Reverse(mod);
        mod.CopyTo(blob, 20);
        return Convert.ToBase64String(blob);
    }

    public static byte[] Sign(RSA privateKey, ReadOnlySpan<byte> body) =>
        privateKey.SignData(body.ToArray(), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);

    public static bool Verify(RSA publicKey, ReadOnlySpan<byte> body, ReadOnlySpan<byte> signature) =>
        publicKey.VerifyData(body, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);

    /// <summary>A module file: the 128-byte signature followed by the body.</summary>
    public static byte[] SignModule(RSA privateKey, ReadOnlySpan<byte> body)
    {
        var sig = Sign(privateKey, body);
        var file = new byte[sig.Length + body.Length];
        sig.CopyTo(file, 0);
        body.CopyTo(file.AsSpan(sig.Length));
        return file;
    }
}
