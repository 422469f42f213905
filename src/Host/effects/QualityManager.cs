using Core;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// The quality facade scripts call: <see cref="SetQuality"/> picks a level of the engine's quality
/// table and applies <see cref="targetFrameRate"/>; <see cref="SetDefaultResolution"/> re-applies the
/// remembered screen size. Lives for the process.
/// </summary>
public sealed class QualityManager : PersistentSingleton<QualityManager>
{
    /// <summary>Frame rate applied by <see cref="SetQuality"/>.</summary>
    public int targetFrameRate = 30;
    /// <summary>Remembered screen width; the screen's when the manager starts.</summary>
    public int DefaultScreenWidth = 1334;
    /// <summary>Remembered screen height; the screen's when the manager starts.</summary>
    public int DefaultScreenHeight = 750;
    /// <summary>Design resolution width; not used by the host.</summary>
    public int DesignWidth = 960;
    /// <summary>Design resolution height; not used by the host.</summary>
    public int DesignHeight = 540;

    protected override void OnCreate()
    {
        base.OnCreate();
        Remember();
    }

    void Remember()
    {
        if (Screen.width > 0 && Screen.height > 0) { DefaultScreenWidth = Screen.width; DefaultScreenHeight = Screen.height; }
    }

    /// <summary>Sets the target frame rate, then quality level 3 for <paramref name="index"/> 0 and level 2 for any other value.</summary>
    public void SetQuality(int index)
    {
        Time.targetFrameRate = targetFrameRate;
        QualitySettings.SetQualityLevel(index == 0 ? 3 : 2);
    }

    /// <summary>Stores the current screen size and applies it again, keeping full screen as it is.</summary>
    public void SetDefaultResolution()
    {
        Remember();
        Screen.SetResolution(DefaultScreenWidth, DefaultScreenHeight, Screen.fullScreen);
    }
}
