using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// Turns the first touch into calls of the global script functions <c>onTouchBegin_lua</c>,
/// <c>onTouchMove_lua</c> and <c>onTouchEnd_lua</c> with the position (x, y, 0) in screen pixels,
/// origin at the bottom-left corner. Nothing is called while that touch is over a user-interface
/// object (a touch on a HUD button is the button's, not the world's). Its owner creates it, calls <see cref="Init"/> once the scripts are
/// loaded and <see cref="Update"/> once per frame.
/// </summary>
public class TouchManager
{
    /// <summary>The position of the last begin or move.</summary>
    public Vector3 lastPosition;
    public LuaFunction onTouchBegin_LuaFun, onTouchMove_LuaFun, onTouchEnd_LuaFun;

    /// <summary>Fetches the three script functions (an undefined one leaves its slot empty).</summary>
    public void Init()
    {
        var rt = LuaEnvSingleton.Instance;
        onTouchBegin_LuaFun = rt.GetFunction("onTouchBegin_lua");
        onTouchMove_LuaFun = rt.GetFunction("onTouchMove_lua");
        onTouchEnd_LuaFun = rt.GetFunction("onTouchEnd_lua");
    }

    /// <summary>Processes this frame's first touch.</summary>
    public void Update()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        var p = ScreenPosition.ToScript(t.position);
        if (OverUI(t, p)) return;
        var pos = new Vector3(p.X, p.Y, 0);
        switch (t.phase)
        {
            case TouchPhase.Ended: OnTouchEnd(pos); break;
            case TouchPhase.Moved: OnTouchMove(pos); break;
            case TouchPhase.Began: OnTouchBegin(pos); break;
        }
    }

    // The touching pointer, not the mouse's: a lifted finger has already left the event system's
    // pointers, and the system may not have read this frame yet, so its position is asked too.
    static bool OverUI(in Touch t, Vector2 scriptPosition)
    {
        var es = EventSystem.current;
        if (es == null) return false;
        return es.IsPointerOverGameObject(InputPointerSource.PointerIdOf(t)) || EventSystem.IsPointerOverUIObject(scriptPosition);
    }

    public int GetTouchCount() => Input.touchCount;

    public void OnTouchBegin(Vector3 pos)
    {
        onTouchBegin_LuaFun?.Call(pos);
        lastPosition = pos;
    }

    public void OnTouchMove(Vector3 pos)
    {
        onTouchMove_LuaFun?.Call(pos);
        lastPosition = pos;
    }

    public void OnTouchEnd(Vector3 pos) => onTouchEnd_LuaFun?.Call(pos);
}
