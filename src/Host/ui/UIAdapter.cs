using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Fits a canvas authored for one reference resolution to a screen of any shape. Placed on a canvas,
/// it sets the canvas's <see cref="CanvasScaler"/> and <see cref="AspectRatioFitter"/> once, when it is
/// created: on a screen wider than the reference the canvas matches the reference height and its
/// width follows the height; otherwise it matches the width and its height follows the width. So the
/// reference area always fits the screen whole. It does not react to later changes of the screen
/// size; call <see cref="Set_Adapt"/> again after one (a resized window).
/// </summary>
public class UIAdapter : Behaviour
{
    /// <summary>The reference resolution in pixels; (0, 0) means the default 1334 × 750.</summary>
    public Vector2 target_resolution;
    /// <summary>The canvas scaler (found or added on the own object).</summary>
    public CanvasScaler _canvas_scaler;
    /// <summary>The aspect-ratio fitter (found or added on the own object).</summary>
    public AspectRatioFitter _aspect_ratio_fitter;
    /// <summary>Width / height of <see cref="target_resolution"/>.</summary>
    public float _target_screen_ratio;
    /// <summary>The own scene object.</summary>
    public SceneObject _myGameObj;

    /// <summary>The reference resolution used when none is set.</summary>
    public static readonly Vector2 DefaultResolution = new(1334, 750);

    protected override void OnCreate()
    {
        _myGameObj = sceneObject;
        Initial_Variable();
        Initial_Component();
        Set_Adapt();
    }

    /// <summary>Fills in the default reference resolution and computes the reference ratio.</summary>
    public virtual void Initial_Variable()
    {
        if (target_resolution == Vector2.Zero) target_resolution = DefaultResolution;
        _target_screen_ratio = target_resolution.X / target_resolution.Y;
    }

    /// <summary>Finds or adds the scaler and the fitter on the own object.</summary>
    public virtual void Initial_Component()
    {
        var go = _myGameObj ?? sceneObject;
        if (_canvas_scaler == null) _canvas_scaler = go.GetComponent<CanvasScaler>() ?? go.AddComponent<CanvasScaler>();
        if (_aspect_ratio_fitter == null) _aspect_ratio_fitter = go.GetComponent<AspectRatioFitter>() ?? go.AddComponent<AspectRatioFitter>();
    }

    /// <summary>Configures the scaler and the fitter for the current screen size.</summary>
    public virtual void Set_Adapt()
    {
        float r = (float)EngineApp.screenWidth / EngineApp.screenHeight;
        float R = _target_screen_ratio;
        bool wider = r > R;
        _canvas_scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        _canvas_scaler.referenceResolution = target_resolution;
        _canvas_scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        _canvas_scaler.matchWidthOrHeight = wider ? 1 : 0;
        _aspect_ratio_fitter.aspectRatio = R;
        _aspect_ratio_fitter.aspectMode = wider ? AspectRatioFitter.AspectMode.HeightControlsWidth : AspectRatioFitter.AspectMode.WidthControlsHeight;
    }
}
