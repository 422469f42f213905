using Core;
using Stagehand.Engine;

/// <summary>Holds the current localized sprite map for the whole process (it survives scene loads).</summary>
public class LocalizationUIManager : PersistentSingleton<LocalizationUIManager>
{
    /// <summary>The current map, or null.</summary>
    [NotSerialized] public LocalizationSpriteMap spriteMap;
}
