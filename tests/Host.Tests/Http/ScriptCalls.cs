using XHttp;

namespace Stagehand.Host.Tests.Http;

/// <summary>Stands in for the script runtime's global table: known names record their calls, others fail as an undefined function does.</summary>
public sealed class ScriptCalls : IGlobalFunctionCaller
{
    readonly HashSet<string> defined;
    public readonly List<(string name, object[] args)> Calls = new();

    public ScriptCalls(params string[] defined) { this.defined = new HashSet<string>(defined); }

    public void CallGlobal(string name, params object[] args)
    {
        if (!defined.Contains(name)) throw new InvalidOperationException($"attempt to call a nil value (global '{name}')");
        Calls.Add((name, args));
    }

    public object[] Only(string name) => Assert.Single(Calls, c => c.name == name).args;
}
