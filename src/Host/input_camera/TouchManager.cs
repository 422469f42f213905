using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// Turns the first touch into calls of the global script functions <c>onTouchBegin_lua</c>,
/// <c>onTouchMove_lua</c> and <c>onTouchEnd_lua</c> with the position (x, y, 0) in screen pixels,
/// origin at the bottom-left corner. Nothing is called while the event system reports the pointer
/// over a user-interface object. Its owner creates it, calls <see cref="Init"/> once the scripts are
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
        var es = EventSystem.current;
        if (es != null && es.IsPointerOverGameObject()) return;
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        var p = ScreenPosition.ToScript(t.position);
        var pos = new Vector3(p.X, p.Y, 0);
        switch (t.phase)
        {
            case TouchPhase.Ended: OnTouchEnd(pos); break;
            case TouchPhase.Moved: OnTouchMove(pos); break;
            case TouchPhase.Began: OnTouchBegin(pos); break;
        }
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
