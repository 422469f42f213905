using System.Collections;
using System.Collections.Concurrent;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Marshalling;

/// <summary>Lua tables into the arrays, lists and dictionaries host parameters ask for.</summary>
internal static class TableConverter
{
    enum Shape { None, Array, List, Dictionary }

    sealed record Info(Shape Shape, Type Element, Type Key, Type Concrete);

    static readonly ConcurrentDictionary<Type, Info> s_infos = new();

    public static bool IsCollection(Type t) => InfoOf(t).Shape != Shape.None;

    /// <summary>Key (dictionaries only) and element type a table for <paramref name="t"/> holds; nulls when it is no collection.</summary>
    public static (Type key, Type element) ShapeOf(Type t) => InfoOf(t) is var i && i.Shape == Shape.None ? (null, null) : (i.Key, i.Element);

    static Info InfoOf(Type t) => s_infos.GetOrAdd(t, Analyse);

    static Info Analyse(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[]))
            return new Info(Shape.Array, t.GetElementType(), null, t);
        if (!t.IsGenericType) return new Info(Shape.None, null, null, null);
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return new Info(Shape.List, args[0], null, typeof(List<>).MakeGenericType(args[0]));
        if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            return new Info(Shape.Dictionary, args[1], args[0], typeof(Dictionary<,>).MakeGenericType(args)); 
        return new Info(Shape.None, null, null, null);
    }

    /// <summary>The table at <paramref name="idx"/> as <paramref name="t"/>. Arrays and lists take the
    /// elements 1..#t; dictionaries take every key/value pair.</summary>
    public static object Convert(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 4);
        var info = InfoOf(t);
        switch (info.Shape)
        {
            case Shape.Array:
            {
                int n = (int)lua_rawlen(L, idx);
                var arr = Array.CreateInstance(info.Element, n);
                for (int i = 0; i < n; i++) arr.SetValue(Element(L, rt, idx, i + 1, info.Element), i);
                return arr;
            }
            case Shape.List:
            {
                int n = (int)lua_rawlen(L, idx);
                var list = (IList)Activator.CreateInstance(info.Concrete, n);
                for (int i = 0; i < n; i++) list.Add(Element(L, rt, idx, i + 1, info.Element));
                return list;
            }
            case Shape.Dictionary:
            {
                var dict = (IDictionary)Activator.CreateInstance(info.Concrete);
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    // Convert a copy of the key: turning a number key into text in place would derail lua_next.
                    lua_pushvalue(L, -2);
                    object key = Item(L, rt, idx, info.Key, "key");
                    Pop(L, 1);
                    object value = Item(L, rt, idx, info.Element, "[" + key + "]");
                    dict[key] = value;
                    Pop(L, 1);
                }
                return dict;
            }
        }
        throw new LuaArgError(idx, "table expected");
    }

    static object Element(IntPtr L, LuaRuntime rt, int tableIdx, int i, Type element)
    {
        lua_rawgeti(L, tableIdx, i);
        try { return Item(L, rt, tableIdx, element, "[" + i + "]"); }
        finally { Pop(L, 1); }
    }

    /// <summary>The value on top as <paramref name="t"/>; an error names the element and the table's argument.</summary>
    static object Item(IntPtr L, LuaRuntime rt, int tableIdx, Type t, string where)
    {
        try
        {
            int top = lua_gettop(L);
            return Converter.To(L, rt, top, t);
        }
        catch (LuaArgError e)
        {
            throw new LuaArgError(tableIdx, $"table element {where}: {e.Detail}");
        }
    }
}
