namespace Stagehand.Engine.UI;

/// <summary>
/// Base of controls that take the selection: pressing one selects it (and deselects the previous
/// selection); <see cref="isSelected"/> tells whether it holds it. Buttons, toggles and input fields build on it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>When false, presses do not select it.</summary>
    public bool interactable = true;

    public bool isSelected { get; private set; }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || eventData.button != PointerButton.Left) return;
        eventData.eventSystem?.SetSelectedGameObject(sceneObject, eventData);
    }

    public virtual void OnSelect(BaseEventData eventData) => isSelected = true;
    public virtual void OnDeselect(BaseEventData eventData) => isSelected = false;

    /// <summary>Makes this the selected object of the current event system.</summary>
    public void Select() => EventSystem.current?.SetSelectedGameObject(sceneObject);

    protected internal override void OnDisable()
    {
        if (EventSystem.current?.currentSelectedGameObject == sceneObject) EventSystem.current.SetSelectedGameObject(null);
        isSelected = false;
    }
}
