using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// Chooses among overloads by argument count and the Lua types of the arguments: every candidate that
/// accepts the count is scored and the best fit runs (ties go to the earlier one, so a type's own
/// methods win over extension methods of the same name).
/// </summary>
internal sealed class OverloadSet
{
    readonly Candidate[] _candidates;
    readonly int _first;
    readonly string _name;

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
        if (best == null) throw NoMatch(L, argc);
        return best.Thunk(L, rt);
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
