/*
 * Supplies the host types that the bridge tests expose to Lua. Most methods do very little and
 * return text or numbers that reveal which overload ran and with what values, so the expected
 * strings in the tests depend on these exact formats. Unit and Hero cover members, inheritance and
 * errors, UnitFacade covers extension methods, Probe records converted arguments, and Ruler and
 * Tint serve overload choice on value types. Static members of Unit are shared by all tests in the
 * process.
 */
using System.Numerics;

// Host types the bridge tests register. Kept in their own namespaces so host paths are realistic.
namespace Game.Units
{
    public enum Faction { Neutral = 0, Red = 1, Blue = 2 }

    public delegate string Formatter(string text, int count);

    public class Unit
    {
        /// <summary>
        /// Moving is 5, not 1, so a test can tell an enum's value from its position.
        /// </summary>
        public enum State { Idle = 0, Moving = 5 }

        public const int MaxLevel = 99;
        public static readonly string Kind = "unit";
        /// <summary>
        /// Tests that change this must put "onward" back, since others expect the starting value.
        /// </summary>
        public static string Motto { get; set; } = "onward";
        public static int Made;

        /// <summary>
        /// Stays null when the parameterless constructor is used, which Lua sees as nil.
        /// </summary>
        public string Name;
        public State Mode;
        public int Level { get; set; }
        /// <summary>
        /// The private setter makes this read-only for scripts.
        /// </summary>
        public double Speed { get; private set; } = 1.5;
        public Faction Side { get; set; }
        public Vector3 Position { get; set; }
        public Action<int> Done { get; set; }

        public int Broken => throw new InvalidOperationException("broken getter");
        /// <summary>
        /// The getter works and the setter throws, so a failure can come only from the write.
        /// </summary>
        public int Guarded { get => 0; set => throw new ArgumentOutOfRangeException(nameof(value), "too big"); }

        public Unit() { }
        public Unit(string name, int level = 1) { Name = name; Level = level; }

        public static Unit Create(string name) => new(name);
        public static Unit Cursed(string name) => throw new NotSupportedException("cursed " + name);

        /// <summary>
        /// The prefix names the overload that ran. Keep the prefixes distinct, or the overload
        /// tests lose their meaning.
        /// </summary>
        public string Describe() => "plain";
        public string Describe(int n) => "int:" + n;
        /// <summary>
        /// The invariant culture keeps 3.5 from being printed with a comma on some machines.
        /// </summary>
        public string Describe(double x) => "double:" + x.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string Describe(string s) => "string:" + s;
        public string Describe(bool b) => "bool:" + b;
        public string Describe(Unit other) => "unit:" + other.Name;
        public string Describe(string s, int n) => $"pair:{s}{n}";

        public virtual string Shout() => "unit " + Name;
        public Unit Self() => this;
        /// <summary>
        /// The default bonus shows whether an omitted argument is filled in: level 2 gives 12
        /// without it and 3 with a bonus of 1.
        /// </summary>
        public int Rank(int bonus = 10) => Level + bonus;
        public static string Join(string sep, params object[] parts) => string.Join(sep, parts);
        /// <summary>
        /// A match returns true with index 7, anything else false with -1; Lua gets both as
        /// results.
        /// </summary>
        public bool TryFind(string name, out int index) { index = name == Name ? 7 : -1; return index >= 0; }
        /// <summary>
        /// Returns nothing itself, so the changed value is the single result that Lua sees.
        /// </summary>
        public void Bump(ref int value) => value += Level;
        public void Fail() => throw new InvalidOperationException("unit failed");
        /// <summary>
        /// Calls back at once, within the same Lua call, which lets errors and recursion pass
        /// through the host.
        /// </summary>
        public int Apply(Func<int, int> f, int x) => f(x);
        public string Format(Formatter f) => f("a", 2);
        /// <summary>
        /// Does nothing while no callback is set.
        /// </summary>
        public void Finish(int code) => Done?.Invoke(code);
    }

    /// <summary>
    /// Passes level 5 to the base and has a single constructor, so a bad argument is reported for
    /// that parameter instead of as a list of candidates.
    /// </summary>
    public class Hero : Unit
    {
        public string Title = "sir";
        public Hero(string name) : base(name, 5) { }
        public override string Shout() => "hero " + Name;
    }

    /// <summary>
    /// The first parameter decides which type a function can extend: those taking a Unit become its
    /// methods.
    /// </summary>
    public static class UnitFacade
    {
        public static string Greet(Unit u, string greeting) => greeting + " " + u.Name;
        public static int DoubleLevel(Unit u) => u.Level * 2;
        /// <summary>
        /// Shares its name with Unit.Shout but takes a count, so the two can be told apart by the
        /// arguments.
        /// </summary>
        public static string Shout(Unit u, int times) => string.Concat(Enumerable.Repeat(u.Name + "!", times));
        public static string NotForUnits(string s) => s;
    }
}

namespace Game.Ui
{
    /// <summary>
    /// Has the same simple name as Game.Units.Unit, to make host.Unit ambiguous once both are
    /// registered.
    /// </summary>
    public class Unit { }

    public static class Panel
    {
        public static string Open() => "open";
    }
}

/// <summary>
/// Has no namespace, so its host path is just its own name.
/// </summary>
public static class TopLevel
{
    public static string Where() => "top";
}

namespace Stagehand.Scripting.Tests.Bridge
{
    /// <summary>Records what a host call received, one method per parameter type.</summary>
    public sealed class Probe
    {
        /// <summary>
        /// Holds the latest argument, boxed where it is a value type, so a test can check its exact
        /// type as well as its value. Each call overwrites it.
        /// </summary>
        public object Last;
        public void Int(int v) => Last = v;
        public void Long(long v) => Last = v;
        public void Byte(byte v) => Last = v;
        public void Double(double v) => Last = v;
        public void Float(float v) => Last = v;
        public void Bool(bool v) => Last = v;
        public void Str(string v) => Last = v;
        public void Char(char v) => Last = v;
        public void Bytes(byte[] v) => Last = v;
        public void Enum(Game.Units.Faction v) => Last = v;
        public void Nullable(int? v) => Last = v;
        public void Obj(object v) => Last = v;
        public void Vec(Vector3 v) => Last = v;
        public void Unit(Game.Units.Unit v) => Last = v;
        public void Ints(int[] v) => Last = v;
        public void Names(List<string> v) => Last = v;
        public void Seq(IEnumerable<double> v) => Last = v;
        public void Scores(Dictionary<string, int> v) => Last = v;
        public void Grid(List<int[]> v) => Last = v;
        public void Kind(Type v) => Last = v;
        public static int Static(int a, int b) => a + b;
        /// <summary>
        /// Builds a new array on each call, so a script's writes do not reach later callers.
        /// </summary>
        public int[] Numbers() => [10, 20, 30];
        public List<string> Words() => ["a", "b"];
    }

    /// <summary>One method name overloaded on value types and numbers, for overload choice by call shape.</summary>
    public sealed class Ruler
    {
        public string Measure(Vector2 v) => "v2:" + v.X;
        /// <summary>
        /// Reads Z where the Vector2 overload reads X, so (1, 2, 3) gives "v3:3" and a mix-up would
        /// show.
        /// </summary>
        public string Measure(Vector3 v) => "v3:" + v.Z;
        public string Measure(Tint t) => "tint:" + t.a;
        public string Measure(float x) => "float:" + x;
        public string Measure(Game.Units.Unit u) => "unit:" + u.Name;
        /// <summary>
        /// More specific than the Unit overload, which a Hero would also fit.
        /// </summary>
        public string Measure(Game.Units.Hero h) => "hero:" + h.Title;
    }

    /// <summary>A colour-like struct registered as a value type from outside the bridge.</summary>
    public struct Tint
    {
        public float r, g, b, a;
        /// <summary>
        /// Alpha defaults to 1, so red is (1, 0, 0, 1).
        /// </summary>
        public Tint(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
        /// <summary>
        /// Adds all four components without clamping: red plus red has r 2 and a 2.
        /// </summary>
        public static Tint operator +(Tint x, Tint y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
        public static Tint operator *(Tint x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
        public static Tint red => new(1, 0, 0);
        public readonly float Sum() => r + g + b + a;
        public override readonly string ToString() => $"Tint({r}, {g}, {b}, {a})";
    }

    public static class Paint
    {
        /// <summary>
        /// Averages each component, alpha included: red mixed with (0, 0, 1, 0) gives (0.5, 0, 0.5,
        /// 0.5).
        /// </summary>
        public static Tint Mix(Tint x, Tint y) => new((x.r + y.r) / 2, (x.g + y.g) / 2, (x.b + y.b) / 2, (x.a + y.a) / 2);
    }
}
