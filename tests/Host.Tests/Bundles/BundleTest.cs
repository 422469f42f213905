using Host.Tests.Resources;
using Stagehand.Engine;
using Stagehand.Engine.Assets;

namespace Host.Tests.Bundles;

/// <summary>Base of the bundle tests: fresh file roots with bundles in the packaged content, and frames until a condition holds.</summary>
public abstract class BundleTest : HostTest
{
    protected readonly FileRoots roots = new();
    internal readonly BundleFolder packaged;
    protected ResourcesManager rm => ResourcesManager.Instance;

    protected BundleTest()
    {
        packaged = new BundleFolder(roots.ReadOnly.Path);
        AssetResolver.SetRoots(roots.Write.Path + "/", roots.ReadOnly.Path + "/");
        rm.platform_str = "desktop"; // what Initialize sets; requests without a manifest need it too
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        base.Dispose();
        roots.Dispose();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (files are read and bundles opened on worker threads).</summary>
    protected void FramesUntil(Func<bool> done, int limitSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until no request and no routine of the manager is left.</summary>
    protected void Settle()
    {
        FramesUntil(() => rm.m_LoadRequests.Count == 0);
        Frames(30);
        for (int i = 0; i < 200 && rm.m_LoadRequests.Count > 0; i++) { Frames(1); Thread.Sleep(1); }
    }

    protected int Count(string bundle) => rm.m_LoadedAssetBundles[bundle].m_ReferencedCount;
    protected bool Loaded(string bundle) => rm.m_LoadedAssetBundles.ContainsKey(bundle);
}
