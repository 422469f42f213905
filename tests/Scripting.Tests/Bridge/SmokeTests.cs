/*
 * Runs one quick pass over the bridge with a small Calc class: static and instance calls,
 * construction, a property, errors and vector arithmetic.
 */
using Stagehand.Scripting;

namespace Smoke
{
    public class Calc
    {
        public static double Add(double a, double b, double c) => a + b + c;
        public int Value { get; set; }
        public Calc() { }
        public Calc(int v) { Value = v; }
        public int Twice() => Value * 2;
        public static string Hello(string s) => "hi " + s;
        public static void Boom() => throw new InvalidOperationException("kaboom");
    }

    public class SmokeTests
    {
        [Fact]
        public void Basics()
        {
            using var rt = new LuaRuntime();
            rt.Register<Calc>();
            // The short and the full path reach the same type, and calling the type constructs it
            // just as new does. Twice gives 21 * 2 = 42 as a long.
            var r = rt.DoString("return host.Calc.Add(1, 2, 3), host.Smoke.Calc.Hello('x'), host.Calc(21):Twice(), host.Calc.new(4).Value", "t");
            Assert.Equal(new object[] { 6.0, "hi x", 42L, 4L }, r);
            // pcall turns the host exception into false and a message, so DoString returns
            // normally.
            var e = rt.DoString("return pcall(host.Calc.Boom)");
            Assert.Equal(false, e[0]);
            Assert.Contains("kaboom", (string)e[1]);
            var ex = Assert.Throws<LuaScriptException>(() => rt.DoString("host.Calc.Add('x', 1, 2)", "chunk1"));
            Assert.Contains("bad argument #1 to 'Calc.Add' (number expected, got string)", ex.Message);
            var v = rt.DoString("local v = host.Vector3(1,2,3) * 2 + host.Vector3(1,1,1); return v.x, v.y, v.z, tostring(v)");
            // x is 1 * 2 + 1 = 3.
            Assert.Equal(3.0, v[0]);
        }
    }
}
