using System.Reflection;
using Stagehand.Scripting.Bridge.Marshalling;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>One overload as Lua sees it: the parameters it reads from the stack and its compiled thunk.</summary>
internal sealed class Candidate
{
    public readonly MethodBase Method;
    /// <summary>Struct whose default value a parameterless constructor call makes (no MethodBase for it).</summary>
    public readonly Type DefaultStruct;
    /// <summary>Lua-visible parameters in order (out parameters and the params array excluded).</summary>
    public readonly Type[] Params;
    public readonly Type ParamsElement;
    public readonly int Min, Max;
    /// <summary>Arguments start at stack index 2, after a called class table (static methods and constructors).</summary>
    public readonly bool AfterTable;
    Thunk _thunk;

    public Candidate(MethodBase method, bool selfIsFirstParameter = false, bool afterTable = false)
    {
        Method = method;
        AfterTable = afterTable;
        var ps = method.GetParameters();
        var visible = new List<Type>();
        int min = 0;
        for (int i = selfIsFirstParameter ? 1 : 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef)
            {
                if (p.IsOut && !p.IsIn) continue;
                visible.Add(p.ParameterType.GetElementType());
                min = visible.Count;
                continue;
            }
            if (i == ps.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                ParamsElement = p.ParameterType.GetElementType();
                break;
            }
            visible.Add(p.ParameterType);
            if (!p.IsOptional && !p.HasDefaultValue) min = visible.Count;
        }
        Params = visible.ToArray();
        Min = min;
        Max = ParamsElement != null ? int.MaxValue : Params.Length;
    }

    public Candidate(Type defaultStruct)
    {
        DefaultStruct = defaultStruct;
        Params = [];
    }

    public Thunk Thunk => _thunk ??= DefaultStruct != null ? ThunkCompiler.DefaultValue(DefaultStruct)
        : AfterTable ? ThunkCompiler.MethodAfterTable(Method) : ThunkCompiler.Method(Method);

    /// <summary>Sum of per-argument fits, or -1 when some argument cannot convert.</summary>
    public int Score(IntPtr L, LuaRuntime rt, int first, int argc)
    {
        int total = 0;
        for (int i = 0; i < argc; i++)
        {
            Type t = i < Params.Length ? Params[i] : ParamsElement;
            if (t == null) break;
            int s = Converter.Score(L, rt, first + i, t);
            if (s < 0) return -1;
            total += s;
        }
        return total;
    }

    public string Signature(string name)
    {
        var parts = Params.Select(TypeNames.Lua).ToList();
        if (ParamsElement != null) parts.Add("..." + TypeNames.Lua(ParamsElement));
        return $"{name}({string.Join(", ", parts)})";
    }
}
