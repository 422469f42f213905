using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// Chooses among overloads by argument count and the Lua types of the arguments: every candidate that
/// accepts the count is scored and the best fit runs (ties go to the earlier one, so a type's own
/// methods win over extension methods of the same name). The choice is remembered per call shape
/// (the count and each argument's Lua type, number subtype and value type), so a call site that keeps
/// its shape scores once; shapes whose fit depends on the value itself (tables, host objects) are
/// scored every time.
/// </summary>
internal sealed class OverloadSet
{
    /// <summary>Shapes remembered per set; a set called with more shapes scores the rest each time.</summary>
    const int MaxShapes = 16;
    const ulong NoShape = 0;

    readonly Candidate[] _candidates;
    readonly int _first;
    readonly string _name;
    ShapeEntry[] _shapes = [];

    sealed record ShapeEntry(ulong Shape, Candidate Candidate);

    public OverloadSet(string name, IReadOnlyList<Candidate> candidates, bool hasSelf)
    {
        _name = name;
        _candidates = candidates.ToArray();
        _first = hasSelf ? 2 : 1;
    }

    /// <summary>A thunk for the group: the candidate's own thunk when there is just one.</summary>
    public static Func<Thunk> Build(string name, IReadOnlyList<Candidate> candidates, bool hasSelf)
    {
        if (candidates.Count == 1)
        {
            var only = candidates[0];
            return () => only.Thunk;
        }
        var set = new OverloadSet(name, candidates, hasSelf);
        return () => set.Invoke;
    }

    public int Invoke(IntPtr L, LuaRuntime rt)
    {
        int argc = lua_gettop(L) - _first + 1;
        if (argc < 0) argc = 0;
        ulong shape = Shape(L, _first, argc);
        if (shape != NoShape)
        {
            var shapes = _shapes;
            for (int i = 0; i < shapes.Length; i++)
                if (shapes[i].Shape == shape) return shapes[i].Candidate.Thunk(L, rt);
        }
        var best = Choose(L, rt, argc) ?? throw NoMatch(L, argc);
        if (shape != NoShape && _shapes.Length < MaxShapes) _shapes = [.. _shapes, new ShapeEntry(shape, best)];
        return best.Thunk(L, rt);
    }

    Candidate Choose(IntPtr L, LuaRuntime rt, int argc)
    {
        int trimmed = argc;
        while (trimmed > 0 && lua_type(L, _first + trimmed - 1) == TNil) trimmed--;
        Candidate best = null;
        int bestScore = -1;
        foreach (var c in _candidates)
        {
            int n = argc >= c.Min && argc <= c.Max ? argc : trimmed >= c.Min && trimmed <= c.Max ? trimmed : -1;
            if (n < 0) continue;
            int s = c.Score(L, rt, _first, n);
            if (s > bestScore) { best = c; bestScore = s; }
        }
        return best;
    }

    /// <summary>
    /// The call's shape: the count in the low byte, then one byte per argument (nil, boolean, integer,
    /// float, string, function, or 16 + the kind of a value userdata). <see cref="NoShape"/> when an
    /// argument's fit depends on more than its type, or when there are more than seven.
    /// </summary>
    static unsafe ulong Shape(IntPtr L, int first, int argc)
    {
        if (argc > 7) return NoShape;
        ulong shape = (ulong)argc | 0x80;
        for (int i = 0; i < argc; i++)
        {
            int idx = first + i;
            ulong code;
            switch (lua_type(L, idx))
            {
                case TNil: code = 1; break;
                case TBoolean: code = 2; break;
                case TNumber: code = lua_isinteger(L, idx) != 0 ? 3u : 4u; break;
                case TString: code = 5; break;
                case TFunction: code = 6; break;
                case TUserData:
                    var h = Args.Header(L, idx);
                    if (h == null || h->Kind == UdHeader.ObjectKind || h->Kind >= 240) return NoShape;
                    code = 16 + (ulong)h->Kind;
                    break;
                default: return NoShape;
            }
            shape |= code << (8 * (i + 1));
        }
        return shape;
    }

    LuaBridgeError NoMatch(IntPtr L, int argc)
    {
        var got = new string[argc];
        for (int i = 0; i < argc; i++) got[i] = Converter.Describe(L, _first + i);
        string shortName = _name[(_name.LastIndexOf('.') + 1)..];
        var sigs = string.Join(", ", _candidates.Select(c => c.Signature(shortName)));
        return new LuaBridgeError($"no overload of '{_name}' takes ({string.Join(", ", got)}); candidates: {sigs}");
    }
}
