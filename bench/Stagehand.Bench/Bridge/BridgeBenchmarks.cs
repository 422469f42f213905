/*
 * Compares the cost of crossing between C# and Lua in two bridges. Setup loads the same Lua source
 * into a Stagehand runtime and an NLua state and keeps the resulting functions, so no benchmark
 * pays for compiling or for looking them up. For Lua to host, one outer call starts a Lua loop
 * that makes N calls back; for host to Lua, the C# side calls update directly. Both runtimes live
 * until Cleanup disposes them.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Stagehand.Scripting;

namespace Stagehand.Bench.Bridge;

/// <summary>
/// Lua to host and host to Lua calls through the Stagehand bridge and through NLua, in one run.
/// Each Lua-side benchmark runs a Lua loop of <see cref="N"/> calls, so the figures are per call
/// (including the loop step, which <see cref="LuaOnlyLoop"/> shows alone). NLua is the baseline of
/// each category, so the Ratio column is Stagehand's time over NLua's.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
public class BridgeBenchmarks
{
    const int N = 1000;
    /// <summary>
    /// Setup unpacks the returned functions by position, so the order of the return line must stay
    /// in step with it. The function update is a global instead, because both sides fetch it by
    /// name.
    /// </summary>
    const string Loops = """
        local function static(f, n) local x = 0 for i = 1, n do x = f(i, 2, 3) end return x end
        local function method(o, n) local x = 0 for i = 1, n do x = o:Mul(i) end return x end
        local function prop(o, n) local x = 0 for i = 1, n do x = o.Value end return x end
        local function luaonly(n) local f = function(a, b, c) return a + b + c end local x = 0 for i = 1, n do x = f(i, 2, 3) end return x end
        function update(dt) frame = dt end
        return static, method, prop, luaonly
        """;

    LuaRuntime _rt;
    LuaFunction _static, _method, _prop, _luaOnly, _update;
    object _addFn, _target;

    NLua.Lua _nlua;
    NLua.LuaFunction _nStatic, _nMethod, _nProp, _nUpdate;
    object _nAddFn, _nTarget;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new LuaRuntime();
        _rt.Register<BenchTarget>();
        var loops = _rt.DoString(Loops, "bench");
        (_static, _method, _prop, _luaOnly) = ((LuaFunction)loops[0], (LuaFunction)loops[1], (LuaFunction)loops[2], (LuaFunction)loops[3]);
        _update = _rt.GetFunction("update");
        // The host function is fetched once as a value and passed in as f, so the loop measures
        // the call and not the lookup through host.BenchTarget.
        _addFn = _rt.DoString("return host.BenchTarget.Add")[0];
        _target = new BenchTarget();

        _nlua = new NLua.Lua();
        // NLua gets the static method as the global Add, which is read back below to serve as the
        // same kind of argument.
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        // The fourth function is left out here, as the plain Lua loop is timed in the Stagehand
        // runtime only.
        var nloops = _nlua.DoString(Loops, "bench");
        (_nStatic, _nMethod, _nProp) = ((NLua.LuaFunction)nloops[0], (NLua.LuaFunction)nloops[1], (NLua.LuaFunction)nloops[2]);
        _nUpdate = _nlua.GetFunction("update");
        _nAddFn = _nlua["Add"];
        _nTarget = new BenchTarget();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _nlua.Dispose();
    }

    /// <summary>
    /// OperationsPerInvoke divides the measured time by N, so the one outer Call is spread over
    /// 1000 inner calls. It has to equal the count passed to the loop, or the per-call figure is
    /// wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("LuaToHostStatic")]
    public object Stagehand_LuaToHost_Static() => _static.Call(_addFn, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("LuaToHostStatic")]
    public object NLua_LuaToHost_Static() => _nStatic.Call(_nAddFn, N);

    /// <summary>
    /// Value is 2, so the loop's last call, Mul(1000), makes the result 2000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("LuaToHostMethod")]
    public object Stagehand_LuaToHost_Method() => _method.Call(_target, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("LuaToHostMethod")]
    public object NLua_LuaToHost_Method() => _nMethod.Call(_nTarget, N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("LuaToHostProperty")]
    public object Stagehand_LuaToHost_Property() => _prop.Call(_target, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("LuaToHostProperty")]
    public object NLua_LuaToHost_Property() => _nProp.Call(_nTarget, N);

    /// <summary>
    /// Subtracting this figure from the static one leaves roughly the cost of crossing the bridge,
    /// since the loop and the addition are the same.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Baseline")]
    public object LuaOnlyLoop() => _luaOnly.Call((object)N);

    /// <summary>
    /// There is no Lua loop here: each invocation is a single call that stores dt in a Lua global,
    /// so the time is not divided by N.
    /// </summary>
    [Benchmark, BenchmarkCategory("HostToLua")]
    public void Stagehand_HostToLua_Number() => _update.Call(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("HostToLua")]
    public object NLua_HostToLua_Number() => _nUpdate.Call(0.016f);
}
