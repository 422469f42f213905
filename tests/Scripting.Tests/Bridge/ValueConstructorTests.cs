/*
 * Builds value types from Lua and compares the results and errors with what the constructors
 * should give. One theory runs each successful call twice on the same runtime; the other makes
 * refused calls after successful ones have prepared the constructors. Cell and Level are declared
 * here to show integer truncation and a constructor that throws, and the fixture registers them
 * together with Tint.
 */
using System.Numerics;
using Game.Meters;

namespace Game.Meters
{
    /// <summary>A value type whose constructor takes integers: floats passed to it are truncated.</summary>
    public struct Cell
    {
        public int x, y;
        /// <summary>
        /// Floats are cut toward zero before they get here: (2.7, -3.9) becomes (2, -3), where
        /// rounding down would give -4.
        /// </summary>
        public Cell(int x, int y) { this.x = x; this.y = y; }
    }

    /// <summary>A value type whose constructor refuses some arguments.</summary>
    public struct Level
    {
        public float level;
        public Level(float level)
        {
            // This fails after the argument types have matched, so the script must see this
            // message and not the one about overloads.
            if (level < 0) throw new InvalidOperationException("level below zero");
            this.level = level;
        }
    }
}

namespace Stagehand.Scripting.Tests.Bridge
{
    /// <summary>Value constructors called from Lua: the all-numbers calls and every other call give what the
    /// general constructor gives, including its errors.</summary>
    public sealed class ValueConstructorTests : IDisposable
    {
        readonly LuaRuntime _rt = new();

        public ValueConstructorTests()
        {
            _rt.RegisterValueType<Tint>();
            _rt.RegisterValueType<Cell>();
            _rt.RegisterValueType<Level>();
        }

        public void Dispose() => _rt.Dispose();

        /// <summary>
        /// Several rows hold edge cases. Tint with three numbers gets 1 as its fourth component,
        /// and a surplus nil after two numbers is ignored. The coroutine row builds its value on a
        /// Lua stack other than the main one. The select row counts results, so a stray value left
        /// on the stack would give more than 1.
        /// </summary>
        public static TheoryData<string, object> Results => new()
        {
            { "host.Vector2(1.5, 2)", new Vector2(1.5f, 2) },
            { "host.Vector2.new(3, 4)", new Vector2(3, 4) },
            { "host.Vector2(5)", new Vector2(5, 5) },
            { "host.Vector2()", Vector2.Zero },
            { "host.Vector2(1, 2, nil)", new Vector2(1, 2) },
            { "host.Vector3(1, 2, 3)", new Vector3(1, 2, 3) },
            { "host.Quaternion(1, 2, 3, 4)", new Quaternion(1, 2, 3, 4) },
            { "host.Tint(1, 0.5, 0)", new Tint(1, 0.5f, 0, 1) },
            { "host.Cell(2.7, -3.9)", new Cell(2, -3) },
            { "coroutine.wrap(function() return host.Vector3(4, 5, 6) end)()", new Vector3(4, 5, 6) },
            { "select('#', host.Vector2(1, 2))", 1L },
        };

        [Theory, MemberData(nameof(Results))]
        public void Constructors_make_the_value_the_arguments_ask_for(string expr, object expected)
        {
            // Twice: the first call of a constructor prepares what later calls reuse.
            Assert.Equal(expected, _rt.DoString("return " + expr, "s.lua")[0]);
            Assert.Equal(expected, _rt.DoString("return " + expr, "s.lua")[0]);
        }

        [Theory]
        [InlineData("host.Vector2('1', 2)", "no overload of 'Vector2.new' takes (string, number)")]
        [InlineData("host.Vector2.new(1, '2')", "no overload of 'Vector2.new' takes (number, string)")]
        [InlineData("host.Vector3(1, {}, 3)", "no overload of 'Vector3.new' takes (number, table, number)")]
        [InlineData("host.Level(-1)", "s.lua:1: level below zero")]
        public void A_call_the_constructors_refuse_is_the_general_error(string code, string message)
        {
            // Successful calls come first, so the refusals below are tested on constructors that
            // have already been prepared.
            _rt.DoString("local _ = host.Vector2(1, 2), host.Vector3(1, 2, 3), host.Level(1)");
            var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "s.lua"));
            // Digits in a string are not taken as a number here: '1' is reported as a string and
            // no overload fits.
            Assert.Contains(message, ex.LuaMessage);
            // A refused or throwing call must leave the constructor usable on the same runtime.
            Assert.Equal(new Level(2), _rt.DoString("return host.Level(2)")[0]);
        }
    }
}
