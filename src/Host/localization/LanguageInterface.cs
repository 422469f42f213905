using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// Fills its label with the text of <see cref="lanID"/> in the current language, once, when it first
/// becomes active: the scripts' <c>GetLanguage_HostCall(lanID)</c> answers it. An id of 0 or less keeps
/// the label's own text; with no such script function the label is emptied.
/// </summary>
public class LanguageInterface : Behaviour
{
    [NotSerialized] public LuaFunction luaGlobalFun_getLanguageStr;
    [NotSerialized] public LuaFunction luaGlobalFun_getLanguageName;
    /// <summary>The text id; 0 or less leaves the label unchanged.</summary>
    [Serialized] public int lanID;
    /// <summary>The label to fill; by default the label on the same scene object.</summary>
    [Serialized] public Text lable;

    protected override void OnCreate()
    {
        if (lable == null) lable = GetComponent<Text>();
    }

    protected override void OnStart()
    {
        if (lable == null) lable = GetComponent<Text>();
        luaGlobalFun_getLanguageStr = LanguageText.Fetch(LanguageText.TEXT_FUNCTION);
        luaGlobalFun_getLanguageName = LanguageText.Fetch(LanguageText.NAME_FUNCTION);
        if (lable == null || lanID <= 0) return;
        lable.text = LanguageText.Ask(luaGlobalFun_getLanguageStr, lanID);
    }

    // Kept for scripts' tooling; the host never asks for the name.
    string GetLanguageName() => LanguageText.Ask(luaGlobalFun_getLanguageName, lanID);
}
