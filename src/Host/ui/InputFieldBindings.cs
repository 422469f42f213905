using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>The input field: its enums, its caret graphic and its events (Lua functions as listeners).</summary>
public static class InputFieldBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[]
        {
            typeof(InputField), typeof(ContentType), typeof(LineType), typeof(InputCaret), typeof(Selectable),
            typeof(TextCarets),
        })
            rt.Register(t);
    }
}
