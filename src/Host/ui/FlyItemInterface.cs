using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Scripting;

namespace Wraper;

/// <summary>
/// A flying item's holder that scripts configure: tints by index with a matching variant object, and
/// hides objects on low quality as a shared script function decides.
/// </summary>
public class FlyItemInterface : Behaviour
{
    public List<Color> colors = new();
    /// <summary>Renderers whose own material gets the tint as "_TintColor".</summary>
    public List<MeshRenderer> renders = new();
    /// <summary>One variant object per colour index; only the selected one is active.</summary>
    public List<SceneObject> objs = new();
    public List<SceneObject> hideObjs = new();
    /// <summary>Shared by every instance: answers whether quality-dependent objects should hide.</summary>
    public static LuaFunction luaGlobalFun;

    /// <summary>The tint <see cref="setColor"/> chose last.</summary>
    public Color tint { get; private set; } = Color.white;

    /// <summary>Selects the tint (the last colour when <paramref name="index"/> is out of range) and activates only the object at <paramref name="index"/>.</summary>
    public void setColor(int index)
    {
        if (colors.Count > 0)
        {
            tint = colors[index >= 0 && index < colors.Count ? index : colors.Count - 1];
            foreach (var r in renders) if (EngineObject.IsAlive(r)) r.material.SetColor("_TintColor", tint);
        }
        for (int i = 0; i < objs.Count; i++)
            if (EngineObject.IsAlive(objs[i])) objs[i].SetActive(i == index);
    }

    /// <summary>Calls the shared function; when it is set and its first result is true, deactivates every object of <see cref="hideObjs"/>.</summary>
    public void HideFlyItemObjsByQuality()
    {
        var f = luaGlobalFun;
        if (f == null) return;
        var results = f.Call();
        if (results.Length == 0 || results[0] is not true) return;
        foreach (var o in hideObjs) if (EngineObject.IsAlive(o)) o.SetActive(false);
    }
}
