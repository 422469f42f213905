using Host.Tests.Resources;
using HotUpdate;
using Stagehand.DevServers;
using Stagehand.Engine;

namespace Host.Tests.HotUpdate;

/// <summary>
/// A content server on loopback, a packaged folder and a write folder, an app version, and a
/// recorder of what the update manager reports. Frames run one fixed step each.
/// </summary>
public abstract class UpdateMgrTestBase : HostTest
{
    protected readonly FileRoots roots = new();
    protected readonly TempFolder serverRoot = new();
    protected readonly StaticContentServer server;
    protected readonly List<(PROGRESS_TAG tag, long[] info)> reports = new();
    protected int completions;

    readonly BuildConfig oldConfig = BuildConfig.Current;
    readonly string oldVersion = EngineApp.version, oldUrl = AppConst.UpdateResUrl, oldMini = AppConst.miniVersion;
    readonly bool oldCanLog = AppConst.isCanLog;
    readonly int oldRetries = UpdateMgr.RETRY_MAX;
    readonly float oldPause = UpdateMgr.RETRY_PAUSE;
    readonly float oldBackoffFirst = UpdateMgr.BACKOFF_FIRST, oldBackoffMax = UpdateMgr.BACKOFF_MAX;

    protected UpdateMgrTestBase()
    {
        server = new StaticContentServer(serverRoot.Path);
        server.Start();
        AppConst.UpdateResUrl = server.BaseUrl;
        AppConst.isCanLog = true;
        SetApp("1.2.0", 40);
        // Short pauses between requests of a failing version file or list; the back-off test sets its own.
        UpdateMgr.BACKOFF_FIRST = 0.05f;
        UpdateMgr.BACKOFF_MAX = 0.4f;
    }

    public override void Dispose()
    {
        server.Dispose();
        BuildConfig.Current = oldConfig;
        EngineApp.version = oldVersion;
        AppConst.UpdateResUrl = oldUrl;
        AppConst.miniVersion = oldMini;
        AppConst.isCanLog = oldCanLog;
        UpdateMgr.RETRY_MAX = oldRetries;
        UpdateMgr.RETRY_PAUSE = oldPause;
        UpdateMgr.BACKOFF_FIRST = oldBackoffFirst;
        UpdateMgr.BACKOFF_MAX = oldBackoffMax;
        base.Dispose();
        serverRoot.Dispose();
        roots.Dispose();
    }

    protected static void SetApp(string version, int build)
    {
        EngineApp.version = version;
        BuildConfig.Current = new BuildConfig { AppVersion = version, BuildNumber = build };
    }

    protected static string Md5(string content) => UpdateMgrFiles.Md5(content);
    protected static string Store(string text) => UpdateMgrFiles.Store(text);
    protected static VersionItem Item(string n, string content) => UpdateMgrFiles.Item(n, content);
    protected static string ListJson(IEnumerable<VersionItem> items) => UpdateMgrFiles.ListJson(items);
    protected static string ListId(IEnumerable<VersionItem> items) => UpdateMgrFiles.ListId(items);

    /// <summary>Puts content version <paramref name="version"/> on the server.</summary>
    protected VersionItem[] Offer(int version, string mini, params (string n, string content)[] files) =>
        UpdateMgrFiles.Offer(serverRoot.Path, version, mini, UpdateMgrFiles.Bytes(files));

    /// <summary>Packaged content of version <paramref name="version"/>.</summary>
    protected void Package(int version, params (string n, string content)[] files) =>
        UpdateMgrFiles.Package(roots.ReadOnly.Path, version, UpdateMgrFiles.Bytes(files));

    /// <summary>Marks the write folder as seen by an earlier start of the same install.</summary>
    protected void SameInstall() =>
        roots.Write.File(UpdateMgr.INSTALL_MARKER, File.ReadAllText(Path.Combine(roots.ReadOnly.Path, "v3/m_v_d")));

    protected string WriteFile(string rel) => Path.Combine(roots.Write.Path, rel);

    protected void StartUpdate() => UpdateMgr.Instance.startUpdate(
        (tag, info) => reports.Add((tag, info?.ToArray())),
        tag => { Assert.Equal(PROGRESS_TAG.UpdateOk, tag); completions++; });

    /// <summary>Runs one-fixed-step frames until <paramref name="done"/> holds (generous real-time limit); returns the frames run.</summary>
    protected int RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"condition not met after {frames} frames; reports: {string.Join(", ", reports.Select(r => r.tag))}");
            Frames(1, Time.fixedDeltaTime);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    protected int Count(PROGRESS_TAG tag) => reports.Count(r => r.tag == tag);
    protected PROGRESS_TAG LastTag => reports.Count == 0 ? 0 : reports[^1].tag;
    protected int RequestsFor(string path) => server.Requests.Count(r => r.Path == "/" + path);
    protected int LogCount(string text) { lock (logLines) return logLines.Count(l => l.text == text); }
}
