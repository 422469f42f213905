using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Counts frames and, every <see cref="f_UpdateInterval"/> seconds, works out the frame rate; shows it
/// as "FPS:" and one decimal at the top right of the screen on the overlay. Time is the loop's unscaled
/// time, which follows the real clock frame by frame (and follows the frames a test steps).
/// </summary>
public class ShowFPS : Behaviour
{
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public bool isShow = true;

    /// <summary>The label's size in pixels.</summary>
    public float fontSize = 14f;
    ScreenText label;

    protected override void OnCreate()
    {
        label = GetComponent<ScreenText>() ?? sceneObject.AddComponent<ScreenText>();
        label.enabled = false;
    }

    protected override void OnStart()
    {
        f_LastInterval = Time.unscaledTime;
        i_Frames = 0;
    }

    protected override void OnUpdate()
    {
        ++i_Frames;
        float now = Time.unscaledTime;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
        if (!EngineObject.IsAlive(label)) return;
        label.enabled = isShow;
        label.text = Label;
        label.x = EngineApp.screenWidth - 60;
        label.y = 0;
        label.fontSize = fontSize;
    }

    protected override void OnDisable() { if (EngineObject.IsAlive(label)) label.enabled = false; }

    /// <summary>The text the label shows.</summary>
    public string Label => "FPS:" + f_Fps.ToString("f1", System.Globalization.CultureInfo.InvariantCulture);
}
