using Stagehand.Engine;
using Stagehand.Engine.Physics;

/// <summary>
/// Turns 2-D trigger contacts into script calls: on enter, stay (every fixed step while overlapping)
/// and exit with an object tagged <see cref="targetTag"/>, calls the global script function named by
/// the event's field with the other object. An empty name calls nothing; a name that holds no
/// function is an error of that trigger callback.
/// </summary>
public class TriggerHandler : Behaviour
{
    public string onTriggerEnter2D = "";
    public string onTriggerStay2D = "";
    public string onTriggerExit2D = "";
    /// <summary>The tag the other object must carry.</summary>
    public string targetTag = "_";

    void OnTriggerEnter2D(Collider2D other) => Handle(onTriggerEnter2D, other);
    void OnTriggerStay2D(Collider2D other) => Handle(onTriggerStay2D, other);
    void OnTriggerExit2D(Collider2D other) => Handle(onTriggerExit2D, other);

    void Handle(string function, Collider2D other)
    {
        if (string.IsNullOrEmpty(function)) return;
        var go = other.sceneObject;
        if (go == null || !go.CompareTag(targetTag)) return;
        ScriptCall.Required(nameof(TriggerHandler), function, go);
    }
}
