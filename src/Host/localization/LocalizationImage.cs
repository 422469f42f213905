using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Swaps its picture's sprite for the current language's variant (the sprite named N + "_" + lan in the
/// current localized sprite map), once, when it first becomes active; without a map or a variant the
/// picture keeps its sprite.
/// </summary>
public class LocalizationImage : Behaviour
{
    /// <summary>The picture; by default the one on the same scene object.</summary>
    [Serialized] public Image img;

    protected override void OnStart()
    {
        if (img == null) img = GetComponent<Image>();
        if (img == null || img.sprite == null || !LocalizationUIManager.HasInstance) return;
        var map = LocalizationUIManager.Instance.spriteMap;
        if (!EngineObject.IsAlive(map)) return;
        var variant = map.getSpriteByName(img.sprite.name + "_" + map.lan);
        if (variant != null) img.sprite = variant;
    }
}
