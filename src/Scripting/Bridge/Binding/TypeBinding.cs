using System.Collections;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>A property or field as scripts reach it; a null setter means read-only.</summary>
internal sealed class PropEntry
{
    public Callable Get;
    public Callable Set;
}

/// <summary>
/// One type inside one runtime: the registry references of its instance metatable (with the method and
/// property tables its __index consults) and of its class table under <c>host</c>. Both sides are built
/// on first need.
/// </summary>
internal sealed class TypeBinding
{
    public readonly int Id;
    public readonly Type Type;
    TypeModel _model;
    /// <summary>The type's members, found by reflection on first need (most registered types are never used by a given game).</summary>
    public TypeModel Model => _model ??= TypeModel.Of(Type);
    public readonly string Name;
    public readonly ValueTypeInfo Value;
    public readonly bool IsList;
    public readonly Type ListElement;
    public bool Registered;

    public int MetaRef, MethodsRef, PropsRef;
    public int ClassRef, StaticPropsRef;
    /// <summary>False while the class table is an empty stand-in that fills itself on first use.</summary>
    public bool ClassFilled;
    /// <summary>What <c>host.Name(...)</c> runs, once the class table is filled; null without constructors.</summary>
    public Callable CallCtor;
    public readonly List<PropEntry> Props = new();
    public readonly List<PropEntry> StaticProps = new();
    /// <summary>Instance method groups including extension methods, kept to extend them later.</summary>
    public readonly Dictionary<string, List<Candidate>> Groups = new();

    public TypeBinding(int id, Type type)
    {
        Id = id;
        Type = type;
        Value = ValueTypes.ByType(type);
        Name = Value?.Name ?? Marshalling.TypeNames.Lua(type);
        IsList = typeof(IList).IsAssignableFrom(type);
        if (IsList)
        {
            ListElement = type.IsArray ? type.GetElementType()
                : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
                  ?? typeof(object);
        }
    }
}
