/*
 * Checks that signatures decide which downloaded data counts. Modules are verified with the public
 * key in the build config; when signed content is required, the version file and the list each
 * need a signature file beside them as well. The constructor puts the key into the config, and
 * each test signs with that key, with another one, or not properly, then runs the update to
 * completion or failure. The last test covers the connection, with a small TLS server whose
 * certificate the platform does not trust.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using HotUpdate;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

/// <summary>Modules checked against the build's key before they count, and signed version files and lists.</summary>
public class UpdateMgrTrustTests : UpdateMgrTestBase
{
    /// <summary>
    /// A 1024-bit RSA signature is 1024 / 8 = 128 bytes long, the length named in the refusal of a
    /// short module.
    /// </summary>
    readonly RSA buildKey = RSA.Create(1024), otherKey = RSA.Create(1024);

    public UpdateMgrTrustTests()
    {
        // This has to follow the base constructor, whose SetApp installs a new config. Calling
        // SetApp again in a test would lose the key.
        BuildConfig.Current.PublicKey = ScriptSignature.ExportPublicBlob(buildKey);
        UpdateMgr.RETRY_PAUSE = 0.05f;
    }

    public override void Dispose()
    {
        buildKey.Dispose();
        otherKey.Dispose();
        base.Dispose();
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The file list is built from the same bytes that are served, so the MD5 matches in each row
    /// and only the signature can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("build key", null)]
    [InlineData("other key", "m.lu has invalid signature!")]
    [InlineData("too short", "m.lu length less than 128!")]
    public void A_downloaded_module_counts_only_when_it_verifies_with_the_build_key(string signer, string refusal)
    {
        // The last case gives 100 bytes, fewer than the 128 a signature takes.
        byte[] module = signer switch
        {
            "build key" => ScriptSignature.SignModule(buildKey, Utf8("return 2")),
            "other key" => ScriptSignature.SignModule(otherKey, Utf8("return 2")),
            _ => new byte[100],
        };
        Package(1, ("m.lu", "1"), ("d.ab", "1"));
        // Calls the helper directly because the base class's Offer takes text, and a signed module
        // is raw bytes. The unsigned d.ab shows that the signature rule does not cover every kind
        // of file.
        UpdateMgrFiles.Offer(serverRoot.Path, 2, "1.0", ("m.lu", module), ("d.ab", Utf8("unsigned data is fine")));
        SameInstall();

        StartUpdate();
        RunUntil(() => completions == 1 || LastTag == PROGRESS_TAG.UpdateFailed);

        if (refusal == null)
        {
            Assert.Equal(1, completions);
            // The module is saved exactly as served, with its signature still in it.
            Assert.Equal(module, File.ReadAllBytes(WriteFile("m.lu")));
            return;
        }
        Assert.Equal(0, completions);
        Assert.Equal((long)UpdateFailure.Content, reports[^1].info[2]);
        // A refused signature is treated like a corrupt download: the file is fetched again until
        // the retries run out.
        Assert.Equal(1 + UpdateMgr.RETRY_MAX, LogCount(refusal));
        Assert.False(File.Exists(WriteFile("m.lu")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
        Assert.False(File.Exists(WriteFile("info/vjbin")));
    }

    /// <summary>
    /// Signs the bytes as they lie on the server, so the file must be written before this is
    /// called, and a later change to it makes the signature stale.
    /// </summary>
    string Sign(RSA key, string serverFile) =>
        Convert.ToBase64String(ScriptSignature.Sign(key, File.ReadAllBytes(Path.Combine(serverRoot.Path, serverFile))));

    [Theory]
    [InlineData("signed", null)]
    [InlineData("version file unsigned", "v3/m_v_d refused: it is not signed (no v3/m_v_d.sig)")]
    [InlineData("version file signed by another key", "v3/m_v_d refused: its signature does not match")]
    [InlineData("list unsigned", "is not signed")]
    [InlineData("list changed after signing", "its signature does not match")]
    [InlineData("signature not Base64", "its signature is not Base64 text")]
    public void With_signed_content_required_an_unsigned_or_tampered_version_file_or_list_is_a_content_error(string fault, string refusal)
    {
        // Without this flag, the other tests' unsigned version files and lists are accepted.
        BuildConfig.Current.RequireSignedContent = true;
        Package(1, ("d.ab", "1"));
        VersionItem[] items = Offer(2, "1.0", ("d.ab", "2"));
        SameInstall();
        string list = "info/vjbin" + ListId(items);
        serverRoot.File("v3/m_v_d.sig", Sign(fault == "version file signed by another key" ? otherKey : buildKey, "v3/m_v_d"));
        serverRoot.File(list + ".sig", Sign(buildKey, list));
        // Both signatures exist by now and each case spoils one thing; "signed" matches no case
        // and leaves the server as it is.
        switch (fault)
        {
            case "version file unsigned": File.Delete(Path.Combine(serverRoot.Path, "v3/m_v_d.sig")); break;
            case "list unsigned": File.Delete(Path.Combine(serverRoot.Path, list + ".sig")); break;
            // Keeps the name and signature of the old list while its content now names other data,
            // so the signature no longer fits.
            case "list changed after signing": serverRoot.File(list, Store(ListJson(new[] { Item("d.ab", "evil") }))); break;
            case "signature not Base64": serverRoot.File("v3/m_v_d.sig", "not base64!"); break;
        }

        StartUpdate();
        RunUntil(() => completions == 1 || LastTag == PROGRESS_TAG.UpdateFailed);

        if (refusal == null)
        {
            Assert.Equal(1, completions);
            Assert.Equal("2", File.ReadAllText(WriteFile("d.ab")));
            return;
        }
        Assert.Equal(0, completions);
        Assert.Equal((long)UpdateFailure.Content, reports[^1].info[2]);
        Assert.True(LoggedContaining(refusal), refusal);
        // Neither the real file nor the one named by the changed list is asked for: the refusal
        // comes before any content download.
        Assert.Equal(0, RequestsFor("d.ab" + Md5("2")) + RequestsFor("d.ab" + Md5("evil")));
        Assert.False(File.Exists(WriteFile("v3/m_v_d")));
        // With the version file refused, its list id is not used either, so the list is not
        // requested.
        if (fault.StartsWith("version file", StringComparison.Ordinal)) Assert.Equal(0, RequestsFor(list));
    }

    [Fact]
    public void An_https_content_host_is_asked_over_tls_and_a_certificate_the_platform_does_not_trust_is_refused()
    {
        using var certKey = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", certKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from yesterday until tomorrow, so a small clock difference does not make the dates
        // a reason for refusal.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its private key, which the
        // server side of the handshake needs.
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        // Port 0 lets the system choose a free port; the address is built from the chosen one
        // below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Changed on the serving task and read by the test, hence Interlocked and Volatile.
        int handshakes = 0, requests = 0;
        var serving = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    using var tls = new SslStream(client.GetStream());
                    try
                    {
                        // A TLS client speaks first, with a handshake record (type 22).
                        var first = new byte[1];
                        // Peek leaves the byte in the socket, so the handshake that follows still
                        // reads the complete record.
                        if (await client.Client.ReceiveAsync(first, SocketFlags.Peek) == 1 && first[0] == 22) Interlocked.Increment(ref handshakes);
                        await tls.AuthenticateAsServerAsync(cert);
                        // The handshake can finish here before the client's refusal arrives, so
                        // only data read afterwards counts as a request.
                        if (await tls.ReadAsync(new byte[1024]) > 0) Interlocked.Increment(ref requests);
                    }
                    catch (Exception e) when (e is IOException or AuthenticationException or SocketException) { }
                }
            }
            // Stopping the listener ends the loop, in Accept or just before it.
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        try
        {
            AppConst.UpdateResUrl = CsMain.ContentBase("https://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port) + "/game/desktop_res/";
            // Nothing is offered, because the version file is not expected to get through at all.
            Package(1);
            SameInstall();

            StartUpdate();
            // Two failures show that a refused connection is retried like any other failed version
            // request.
            RunUntil(() => Count(PROGRESS_TAG.NotNetwork) >= 2);

            Assert.True(Volatile.Read(ref handshakes) >= 2);
            Assert.Equal(0, Volatile.Read(ref requests));   // no request travels over a connection the platform does not trust
            Assert.Equal(0, completions);
        }
        finally
        {
            // Stopping comes first, as it makes the pending accept throw and ends the loop; the
            // wait is limited so that a hanging task cannot block the test run.
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
