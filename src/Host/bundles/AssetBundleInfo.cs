using Stagehand.Engine.Assets;

/// <summary>A loaded bundle and the number of users that hold it (see <see cref="ResourcesManager"/>).</summary>
public sealed class AssetBundleInfo
{
    /// <summary>The engine's loaded bundle.</summary>
    public AssetBundle m_AssetBundle;
    /// <summary>Users of the bundle: asset requests served from it and bundles that depend on it.</summary>
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle) { m_AssetBundle = assetBundle; }
}
