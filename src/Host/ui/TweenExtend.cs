using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

/// <summary>
/// Gives a UI element a press animation (shrink on press, grow back on release or deselect) or plays a
/// scale, colour or anchored-position animation each time the element is enabled. Set in the editor.
/// </summary>
public class TweenExtend : Behaviour, IPointerDownHandler, IPointerUpHandler, IDeselectHandler
{
    public TransitionType PressTransitionType = TransitionType.Scale;
    /// <summary>Element to animate; empty means this object.</summary>
    public SceneObject TargetObj;
    RectTransform _myRectTrans;
    /// <summary>Scale only: shrink once on enable instead of reacting to presses.</summary>
    public bool AutoScale;
    public Ease ScaleEase = Ease.Linear;
    public float TransitionScale_Up = 1f;
    public float TransitionScale_Down = 0.8f;
    public float TransitionDuration = 0.3f;
    public bool ColLoop;
    public float ColDuration = 0.5f;
    public Ease ColEase = Ease.Linear;
    public Color BeginCol = Color.white, EndCol = Color.white;
    public bool AnchorLoop;
    public float AnchorDuration = 0.5f;
    public Ease AnchorEase = Ease.Linear;
    public Vector2 BeginAnchorPos, EndAnchorPos;
    List<Graphic> _graphics;

    RectTransform Rect => _myRectTrans ??= (EngineObject.IsAlive(TargetObj) ? TargetObj : sceneObject).GetComponent<RectTransform>();

    List<Graphic> Graphics => _graphics ??= new List<Graphic>(Rect != null ? Rect.sceneObject.GetComponentsInChildren<Graphic>() : Array.Empty<Graphic>());

    protected override void OnEnable()
    {
        var rect = Rect;
        switch (PressTransitionType)
        {
            case TransitionType.Scale when AutoScale && rect != null:
                rect.localScale = Vector3.One * TransitionScale_Up;
                Tweens.ScaleUniform(rect, TransitionScale_Down, TransitionDuration).SetEase(ScaleEase);
                break;
            case TransitionType.AnchorPos when rect != null:
                Tweens.Kill(rect);
                rect.anchoredPosition = BeginAnchorPos;
                var move = Tweens.AnchorPos(rect, EndAnchorPos, AnchorDuration).SetEase(AnchorEase);
                if (AnchorLoop) move.SetLoops(-1, LoopType.Yoyo);
                break;
            case TransitionType.Color:
                foreach (var g in Graphics)
                {
                    if (!EngineObject.IsAlive(g)) continue;
                    Tweens.Kill(g);
                    g.color = BeginCol;
                    var fade = Tweens.Color(g, EndCol, ColDuration).SetEase(ColEase);
                    if (ColLoop) fade.SetLoops(-1, LoopType.Yoyo);
                }
                break;
        }
    }

    bool Presses => PressTransitionType == TransitionType.Scale && !AutoScale && Rect != null;

    public void OnPointerDown(PointerEventData eventData) { if (Presses) TransitionIn(); }
    public void OnPointerUp(PointerEventData eventData) { if (Presses) TransitionOut(); }
    public void OnDeselect(BaseEventData eventData) { if (Presses) TransitionOut(); }

    /// <summary>Shrinks to <see cref="TransitionScale_Down"/> with the animation library's default ease.</summary>
    public virtual void TransitionIn() => Tweens.ScaleUniform(Rect, TransitionScale_Down, TransitionDuration);

    /// <summary>Grows back to <see cref="TransitionScale_Up"/>; a shrink still running is not stopped.</summary>
    public virtual void TransitionOut() => Tweens.ScaleUniform(Rect, TransitionScale_Up, TransitionDuration);
}
