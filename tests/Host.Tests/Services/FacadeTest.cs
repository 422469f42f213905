using Host.Tests.HostCore;
using Stagehand.Services;

namespace Host.Tests.Services;

/// <summary>A started game (main module given by the test) with recording services, for script calls into the facades.</summary>
public abstract class FacadeTest : SpineTest
{
    protected void Start(string main = "", string fId = "--", string aTo = "--", string hId = "--")
    {
        HotConfig(fId, aTo, hId, debug: true);
        Main(main);
        CsMain.Instance.startGame(null);
        services.Clear();
    }

    protected object[] Lua(string chunk) => LuaEnvSingleton.Instance.DoString(chunk, "test");

    protected object Global(string name) => LuaEnvSingleton.Instance.GetGlobal(name);

    protected IReadOnlyList<string> Calls => services.Calls;
}
