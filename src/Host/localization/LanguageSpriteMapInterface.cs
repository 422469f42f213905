using Stagehand.Engine;
using Stagehand.Scripting;

/// <summary>
/// Shows, on its sprite map, the sprite named by the text of <see cref="lanID"/> in the current language,
/// once, when it first becomes active. A name the map lacks (or an empty text) leaves the picture as it was.
/// </summary>
public class LanguageSpriteMapInterface : Behaviour
{
    [NotSerialized] public LuaFunction luaGlobalFun_getLanguageStr;
    [NotSerialized] public LuaFunction luaGlobalFun_getLanguageName;
    /// <summary>The text id; 0 or less leaves the picture unchanged.</summary>
    [Serialized] public int lanID;
    /// <summary>The sprite map to set; by default the one on the same scene object.</summary>
    [Serialized] public SpriteMap spriteMap;

    protected override void OnCreate()
    {
        if (spriteMap == null) spriteMap = GetComponent<SpriteMap>();
    }

    protected override void OnStart()
    {
        if (spriteMap == null) spriteMap = GetComponent<SpriteMap>();
        luaGlobalFun_getLanguageStr = LanguageText.Fetch(LanguageText.TEXT_FUNCTION);
        luaGlobalFun_getLanguageName = LanguageText.Fetch(LanguageText.NAME_FUNCTION);
        if (spriteMap == null || lanID <= 0) return;
        // An empty text would clear the map's picture; a language without the text keeps it.
        var text = LanguageText.Ask(luaGlobalFun_getLanguageStr, lanID);
        if (!string.IsNullOrEmpty(text)) spriteMap.SetSpriteByID(text);
    }

    string GetLanguageName() => LanguageText.Ask(luaGlobalFun_getLanguageName, lanID);
}
