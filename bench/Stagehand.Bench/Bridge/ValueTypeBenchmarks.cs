using BenchmarkDotNet.Attributes;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Scripting;

namespace Stagehand.Bench.Bridge;

/// <summary>
/// Value types across the bridge, per operation: constructing <c>host.Vector2</c>, <c>Vector3</c>,
/// <c>Color</c> and <c>Rect</c> from Lua, writing a value property of a host object, both at once
/// (the sprite game's <c>rt.anchoredPosition = host.Vector2(x, y)</c>), and a field write and read on
/// a value, and the sprite game's write on a real <c>RectTransform</c> under a canvas. Each benchmark
/// is a Lua loop of <see cref="N"/> operations; <see cref="LuaLoop"/> is the loop alone and
/// <see cref="LuaTable"/> a Lua table of two numbers, the cost of a small allocation in Lua itself.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ValueTypeBenchmarks
{
    const int N = 1000;
    const string Loops = """
        local V2, V3, C, R = host.Vector2, host.Vector3, host.Color, host.Rect
        local t = {}
        t.loop = function(o, n) local x for i = 1, n do x = i end return x end
        t.table = function(o, n) local v for i = 1, n do v = { i, 2 } end return v end
        t.anchored = function(o, n) for i = 1, n do o.anchoredPosition = V2(i, 2) end end
        t.v2 = function(o, n) local v for i = 1, n do v = V2(i, 2) end return v end
        t.v2f = function(o, n) local v for i = 1, n do v = V2(i * 0.5, 2.5) end return v end
        t.v3 = function(o, n) local v for i = 1, n do v = V3(i, 2, 3) end return v end
        t.color = function(o, n) local v for i = 1, n do v = C(i, 0.5, 0.25, 1) end return v end
        t.rect = function(o, n) local v for i = 1, n do v = R(i, 2, 30, 40) end return v end
        t.set = function(o, n) local v = V2(1, 2) for i = 1, n do o.Position = v end end
        t.newset = function(o, n) for i = 1, n do o.Position = V2(i, 2) end end
        t.fieldset = function(o, n) local v = V2(1, 2) for i = 1, n do v.x = i end return v end
        t.fieldget = function(o, n) local v, x = V2(1, 2) for i = 1, n do x = v.x end return x end
        return t
        """;

    LuaRuntime _rt;
    LuaTable _loops;
    LuaFunction _table, _anchored, _loop, _v2, _v2f, _v3, _color, _rect, _set, _newSet, _fieldSet, _fieldGet;
    readonly ValueTarget _target = new();
    GameLoop _world;
    RectTransform _sprite;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new LuaRuntime();
        _rt.RegisterValueType<Color>();
        _rt.RegisterValueType<Rect>();
        _rt.Register<ValueTarget>();
        _rt.Register<RectTransform>();
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        _world = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true, Width = 1280, Height = 720 }));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("Sprite");
        _sprite = go.AddComponent<RectTransform>();
        _sprite.SetParent(canvas.rectTransform, false);
        go.AddComponent<Image>();
        _world.Step(1 / 60f);
        _loops = (LuaTable)_rt.DoString(Loops, "bench")[0];
        LuaFunction F(string name) => (LuaFunction)_loops[name];
        (_loop, _v2, _v3, _color, _rect) = (F("loop"), F("v2"), F("v3"), F("color"), F("rect"));
        (_table, _anchored, _v2f) = (F("table"), F("anchored"), F("v2f"));
        (_set, _newSet, _fieldSet, _fieldGet) = (F("set"), F("newset"), F("fieldset"), F("fieldget"));
    }

    /// <summary>
    /// One loop of <paramref name="count"/> operations by name ("v2", "v2f", "v3", "color", "rect", "set",
    /// "newset", "anchored", "fieldset", "fieldget", "table", "loop"), for counting instructions with a
    /// tool that runs the process (<c>bridge-ops NAME COUNT</c>; see the README).
    /// </summary>
    public static int RunOnce(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int count) || count < 0)
        {
            Console.Error.WriteLine("usage: bridge-ops NAME COUNT");
            return 2;
        }
        var b = new ValueTypeBenchmarks();
        b.Setup();
        try
        {
            if (b._loops[args[0]] is not LuaFunction f)
            {
                Console.Error.WriteLine($"bridge-ops: no loop '{args[0]}'");
                return 2;
            }
            object target = args[0] == "anchored" ? b._sprite : b._target;
            f.Call(target, 1);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            f.Call(target, count);
            Console.WriteLine($"{args[0]}: {count} operations, {clock.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, count):0.0} ns each");
            return 0;
        }
        finally { b.Cleanup(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _world.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)] public object LuaLoop() => _loop.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object LuaTable() => _table.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewAndSetAnchoredPosition() => _anchored.Call(_sprite, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewVector2() => _v2.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewVector2FromFloats() => _v2f.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewVector3() => _v3.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewColor() => _color.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewRect() => _rect.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object SetVector2Property() => _set.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object NewAndSetVector2Property() => _newSet.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object SetValueField() => _fieldSet.Call(_target, N);
    [Benchmark(OperationsPerInvoke = N)] public object GetValueField() => _fieldGet.Call(_target, N);
}
