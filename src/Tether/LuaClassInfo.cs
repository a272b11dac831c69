namespace Tether;

/// <summary>A registered type's tables (registry references) in one VM.</summary>
internal sealed class LuaClassInfo(Type type, Type? baseType, string fullName, LuaClassKind kind)
{
    public Type Type { get; } = type;
    public Type? BaseType { get; } = baseType;
    public string FullName { get; } = fullName;
    public LuaClassKind Kind { get; } = kind;
    public int Class { get; init; }
    public int Getters { get; init; }
    public int Setters { get; init; }
    public int StaticGetters { get; init; }
    public int StaticSetters { get; init; }
    public int Metatable { get; init; }
    public bool HasConstructor { get; set; }
}

/// <summary>What a registered type is in Lua.</summary>
internal enum LuaClassKind
{
    Class,
    Static,
    Enum,
}
