using Stagehand.Engine;

/// <summary>Script facade of the localized sprite maps.</summary>
public static class LocalizationUIManagerWraper
{
    /// <summary>Makes the <see cref="LocalizationSpriteMap"/> on <paramref name="obj"/> the current map; an object without one (or nil) changes nothing.</summary>
    public static void SetLocalizationSprite(SceneObject obj)
    {
        if (obj is null || !EngineObject.IsAlive(obj)) return;
        var map = obj.GetComponent<LocalizationSpriteMap>();
        if (map != null) LocalizationUIManager.Instance.spriteMap = map;
    }
}
