/*
 * Sends values through static methods, constants and structs to check numeric widths, default
 * arguments and in-place writes. The plain methods of Widths return their argument, so one call
 * tests a conversion in both directions, while its Def methods report the value and type that
 * arrived. Gauge goes through RegisterValueType and Pair through Register, so the two struct tests
 * cover different ways of holding a struct. The constructor registers all of them on a fresh
 * runtime before a test runs its Lua code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge
{
    /// <summary>
    /// High lies outside the sbyte range: read as a signed byte, 250 would turn into -6.
    /// </summary>
    public enum Small : byte { Low = 1, High = 250 }
    /// <summary>
    /// The low 32 bits of 1L &lt;&lt; 40 are zero, so narrowing this value to 32 bits anywhere on
    /// its way would give 0.
    /// </summary>
    public enum Wide : long { Far = 1L << 40 }

    /// <summary>Each integer width, decimal and enum in and out of one method, and each kind of default value.</summary>
    public static class Widths
    {
        public const long Big = 1L << 40;
        public const double Half = 0.5;
        public const string Word = "word";
        /// <summary>
        /// Lua has no typed null, so this constant reads as nil and its row in RoundTrips expects
        /// null.
        /// </summary>
        public const string Nothing = null;
        public const char Letter = 'z';
        public const bool Yes = true;
        /// <summary>
        /// Above int.MaxValue, so it has to widen as unsigned; taken as a signed 32-bit number it
        /// would read -294967296.
        /// </summary>
        public const uint Huge = 4_000_000_000;
        public const Small Top = Small.High;

        public static sbyte SByte(sbyte v) => v;
        public static short Short(short v) => v;
        public static ushort UShort(ushort v) => v;
        public static uint UInt(uint v) => v;
        public static ulong ULong(ulong v) => v;
        public static decimal Decimal(decimal v) => v;
        public static Small SmallEnum(Small v) => v;
        public static Wide WideEnum(Wide v) => v;
        public static Small? MaybeSmall(Small? v) => v;

        /// <summary>
        /// Value and runtime type are reported together, so a default with the right value but the
        /// wrong type fails: 7 held as a long gives "7:Int64" instead of "7:Int32". A boxed
        /// nullable shows its underlying type. The invariant culture keeps 2.5 from being printed
        /// as "2,5".
        /// </summary>
        static string Show(object v) => v == null ? "null" : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", v, v.GetType().Name);
        public static string DefInt(int v = -4) => Show(v);
        public static string DefUInt(uint v = 4_000_000_000) => Show(v);
        public static string DefLong(long v = long.MinValue) => Show(v);
        public static string DefFloat(float v = 0.5f) => Show(v);
        public static string DefDouble(double v = 2.5) => Show(v);
        /// <summary>
        /// Metadata has no decimal constant, so this default is held in an attribute, unlike those
        /// of the other numeric types.
        /// </summary>
        public static string DefDecimal(decimal v = 1.25m) => Show(v);
        public static string DefBool(bool v = true) => Show(v);
        public static string DefChar(char v = 'q') => Show(v);
        public static string DefString(string v = "x") => Show(v);
        public static string DefNull(string v = null) => Show(v);
        public static string DefEnum(Faction v = Faction.Blue) => Show(v);
        public static string DefSmall(Small v = Small.High) => Show(v);
        /// <summary>
        /// An enum default is stored as its integer, so the text "Red:Faction" appears only if the
        /// number was turned back into a Faction inside the nullable.
        /// </summary>
        public static string DefNullableEnum(Faction? v = Faction.Red) => Show(v);
        public static string DefNullable(int? v = 7) => Show(v);
        public static string DefNullableNull(int? v = null) => Show(v);
        /// <summary>
        /// C# lets an object parameter have only null as a written default, so attributes supply
        /// the boxed 5.
        /// </summary>
        public static string DefObject([Optional, DefaultParameterValue(5)] object v) => Show(v);
    }

    /// <summary>A value type with a computed property, written in place through the userdata.</summary>
    public struct Gauge
    {
        public float level;
        /// <summary>
        /// Nothing but level is stored: setting 40 leaves level at 0.4 and reading multiplies it
        /// back to 40. A setter run on a copy of the struct would leave the userdata's level
        /// unchanged.
        /// </summary>
        public float Percent { readonly get => level * 100; set => level = value / 100; }
    }

    /// <summary>A struct the bridge does not know as a value type: it travels boxed.</summary>
    public struct Pair
    {
        public int A;
        public int B { get; set; }
        public Pair(int a, int b) { A = a; B = b; }
        /// <summary>
        /// Reads both the field and the property, so its result shows whether writes to each of
        /// them reached the same box.
        /// </summary>
        public readonly int Sum() => A + B;
    }

    public sealed class MemberThunkTests : IDisposable
    {
        readonly LuaRuntime _rt = new();

        public MemberThunkTests()
        {
            // Widths is a static class, which C# does not accept as a type argument, so it is
            // registered through the overload that takes a Type.
            _rt.Register(typeof(Widths));
            _rt.Register<Small>();
            _rt.Register<Pair>();
            _rt.RegisterValueType<Gauge>();
        }

        public void Dispose() => _rt.Dispose();

        /// <summary>
        /// Expected values are in the form Lua hands back: long for integers and enums, double for
        /// decimals and a one-letter string for a char. SmallEnum('High') therefore expects 250L,
        /// not Small.High.
        /// </summary>
        public static TheoryData<string, object> RoundTrips => new()
        {
            { "host.Widths.SByte(-100)", -100L },
            { "host.Widths.Short(-30000)", -30000L },
            { "host.Widths.UShort(65535)", 65535L },
            { "host.Widths.UInt(4000000000)", 4_000_000_000L },
            { "host.Widths.ULong(5)", 5L },
            { "host.Widths.Decimal(1.5)", 1.5 },
            { "host.Widths.SmallEnum('High')", 250L },
            { "host.Widths.WideEnum(1 << 40)", 1L << 40 },
            { "host.Widths.MaybeSmall(1)", 1L },
            { "host.Widths.MaybeSmall(nil)", null },
            { "host.Widths.Big", 1L << 40 },
            { "host.Widths.Half", 0.5 },
            { "host.Widths.Word", "word" },
            { "host.Widths.Nothing", null },
            { "host.Widths.Letter", "z" },
            { "host.Widths.Yes", true },
            { "host.Widths.Huge", 4_000_000_000L },
            { "host.Widths.Top", 250L },
        };

        [Theory, MemberData(nameof(RoundTrips))]
        public void Every_width_crosses_both_ways(string expr, object expected)
        {
            Assert.Equal(expected, _rt.DoString("return " + expr)[0]);
        }

        [Theory]
        [InlineData("DefInt", "-4:Int32")]
        [InlineData("DefUInt", "4000000000:UInt32")]
        [InlineData("DefLong", "-9223372036854775808:Int64")]
        [InlineData("DefFloat", "0.5:Single")]
        [InlineData("DefDouble", "2.5:Double")]
        [InlineData("DefDecimal", "1.25:Decimal")]
        [InlineData("DefBool", "True:Boolean")]
        [InlineData("DefChar", "q:Char")]
        [InlineData("DefString", "x:String")]
        [InlineData("DefNull", "null")]
        [InlineData("DefEnum", "Blue:Faction")]
        [InlineData("DefSmall", "High:Small")]
        [InlineData("DefNullableEnum", "Red:Faction")]
        [InlineData("DefNullable", "7:Int32")]
        [InlineData("DefNullableNull", "null")]
        [InlineData("DefObject", "5:Int32")]
        public void Left_out_and_nil_arguments_take_the_default(string method, string expected)
        {
            // The omitted argument and the explicit nil are checked in one call. Nil selects the
            // default even where the parameter could hold null: DefNullable(nil) gives "7:Int32",
            // not "null".
            Assert.Equal(new object[] { expected, expected }, _rt.DoString($"return host.Widths.{method}(), host.Widths.{method}(nil)"));
        }

        [Fact]
        public void A_value_types_property_setter_writes_the_userdata_in_place()
        {
            var got = _rt.DoString("local g = host.Gauge() g.Percent = 40 return g.level, g.Percent");
            // 0.4 has no exact float form and is widened to double on return, so the comparison is
            // rounded.
            Assert.Equal(0.4, (double)got[0], 5);
            Assert.Equal(40.0, (double)got[1], 3);
        }

        [Fact]
        public void A_boxed_struct_reads_calls_and_writes_on_its_box()
        {
            // The pair starts as (2, 3), so a sum of 5 would mean that the writes went to a copy;
            // 10 + 4 = 14 shows that they reached the box.
            var got = _rt.DoString("local p = host.Pair(2, 3) p.A = 10 p.B = 4 return p:Sum(), p.A, p.B");
            Assert.Equal(new object[] { 14L, 10L, 4L }, got);
        }
    }
}
