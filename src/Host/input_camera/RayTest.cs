using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.Physics;
using Stagehand.Engine.Rendering;
using Stagehand.Scripting;

/// <summary>
/// Each frame, turns the first touch into a call of <c>TouchManager_on_touch_began</c>,
/// <c>TouchManager_on_touch_moved</c>, <c>TouchManager_on_touch_canceled</c> or
/// <c>TouchManager_on_touch_ended</c> (looked up at each event). Positions are script screen
/// positions (origin bottom-left). A begin or end also casts from the main camera through the touch,
/// up to 100 units against the default layers, and passes (position, instance id, hit point) on a
/// hit, the position alone otherwise (also when the scene has no main camera).
/// </summary>
public class RayTest : Behaviour
{
    const float RayLength = 100f;

    /// <summary>The functions last looked up for a begin, a move and an end (nothing else reads them).</summary>
    public LuaFunction luaFun_began, luaFun_moved, luaFun_ended;

    protected override void OnUpdate()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        var pos = ScreenPosition.ToScript(t.position);
        var rt = LuaEnvSingleton.Instance;
        switch (t.phase)
        {
            case TouchPhase.Began:
                Replace(ref luaFun_began, rt.GetFunction("TouchManager_on_touch_began"));
                CallWithHit(luaFun_began, pos);
                break;
            case TouchPhase.Ended:
                Replace(ref luaFun_ended, rt.GetFunction("TouchManager_on_touch_ended"));
                CallWithHit(luaFun_ended, pos);
                break;
            case TouchPhase.Moved:
                Replace(ref luaFun_moved, rt.GetFunction("TouchManager_on_touch_moved"));
                luaFun_moved?.Call(pos);
                break;
            case TouchPhase.Canceled:
                using (var canceled = rt.GetFunction("TouchManager_on_touch_canceled")) canceled?.Call(pos);
                break;
        }
    }

    // Each lookup holds a reference in the runtime; let the one it replaces go.
    static void Replace(ref LuaFunction slot, LuaFunction found)
    {
        slot?.Dispose();
        slot = found;
    }

    static void CallWithHit(LuaFunction fn, Vector2 pos)
    {
        if (fn == null) return;
        if (ScreenPosition.TryRay(Camera.main, pos, out var ray)
            && Physics.Raycast(ray, out var hit, RayLength, Physics.DefaultRaycastLayers))
            fn.Call(pos, hit.sceneObject.GetInstanceID(), hit.point);
        else
            fn.Call(pos);
    }
}
