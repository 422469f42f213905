/*
 * Registers the localization components, their sprite maps and the map holder with the given
 * runtime; the internal helper LanguageText, which the label components call, is not in the list.
 */
using Stagehand.Scripting;

/// <summary>Localized labels and pictures, and the right-to-left text module.</summary>
public static class LocalizationBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[]
        {
            typeof(LanguageInterface), typeof(LanguageSpriteMapInterface), typeof(LocalizationSpriteMap), typeof(LocalizationImage),
            typeof(LocalizationUIManager), typeof(LocalizationUIManagerWraper), typeof(SpriteMap), typeof(RtlText),
        })
            rt.Register(t);
    }
}
