using Stagehand.Engine;

namespace Core.Util;

/// <summary>Searches through object trees by name and by name paths.</summary>
public static partial class Utils
{
    /// <summary>The first transform among <paramref name="parent"/> and its active descendants (depth first) named <paramref name="name"/>, or null.</summary>
    public static Transform GetChildTransformByName(Transform parent, string name)
    {
        if (!EngineObject.IsAlive(parent)) return null;
        foreach (var t in parent.sceneObject.GetComponentsInChildren<Transform>())
            if (t.sceneObject.name == name) return t;
        return null;
    }

    /// <summary>True when the names of <paramref name="transform"/> and its ancestors, upwards, equal <paramref name="nameAry"/> read from its end, without gaps.</summary>
    public static bool StrongFindPathCheck(Transform transform, string[] nameAry)
    {
        if (nameAry == null) return false;
        var t = transform;
        for (int i = nameAry.Length - 1; i >= 0; i--, t = t.parent)
            if (t == null || t.sceneObject.name != nameAry[i]) return false;
        return true;
    }

    /// <summary>True when the entries of <paramref name="nameAry"/>, read from its end, occur in that order among the names of <paramref name="transform"/> and its ancestors, gaps allowed.</summary>
    public static bool WeakFindPathCheck(Transform transform, string[] nameAry)
    {
        if (nameAry == null) return false;
        int i = nameAry.Length - 1;
        for (var t = transform; t != null && i >= 0; t = t.parent)
            if (t.sceneObject.name == nameAry[i]) i--;
        return i < 0;
    }

    /// <summary>
    /// The component of type <typeparamref name="T"/> below <paramref name="current"/> (inactive objects too)
    /// found by a "/"-separated name path: an exact ancestor chain first, else the same names with gaps.
    /// </summary>
    public static T Find<T>(Transform current, string path) where T : Component
    {
        if (string.IsNullOrEmpty(path) || !EngineObject.IsAlive(current)) return null;
        var all = current.sceneObject.GetComponentsInChildren<T>(true);
        var names = path.Split('/');
        string last = names[^1];
        if (names.Length == 1) return all.FirstOrDefault(c => c.sceneObject.name == last);
        return all.FirstOrDefault(c => c.sceneObject.name == last && StrongFindPathCheck(c.transform, names))
            ?? all.FirstOrDefault(c => c.sceneObject.name == last && WeakFindPathCheck(c.transform, names));
    }

    /// <summary>The names from the root object down to <paramref name="obj"/>, joined with "/".</summary>
    public static string GetAbsulotePath(SceneObject obj)
    {
        if (obj == null) return null;
        var names = new List<string>();
        for (var t = obj.transform; t != null; t = t.parent) names.Add(t.sceneObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The camera component of the active scene object named <paramref name="name"/>, or null.</summary>
    public static Stagehand.Engine.Rendering.Camera FindCameraForName(string name)
    {
        var go = SceneObject.Find(name);
        return EngineObject.IsAlive(go) ? go.GetComponent<Stagehand.Engine.Rendering.Camera>() : null;
    }
}
