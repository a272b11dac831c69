/*
 * Classifies a C# type and writes the C# fragments that move its values over the Lua stack. Of
 * picks the kind, recursing into arrays and nullables so that Inner describes what they hold;
 * Check, Test, Score and Push then switch on that kind and return source text. The fragments
 * expect a variable L where they are placed, and take the stack index or the value as text. A new
 * kind needs a case in all four and in StubEmitter.LuaType, since their default arms would
 * otherwise answer for it without an error.
 */
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

/// <summary>How a C# type crosses to Lua: the check, test and push code the wrappers use.</summary>
internal enum ShapeKind
{
    /// <summary>
    /// CollectMembers leaves out properties and fields of this kind, and DelegateSet refuses
    /// delegates that use it.
    /// </summary>
    Unsupported,
    Void,
    Number,
    Bool,
    String,
    /// <summary>
    /// A byte[] that scripts see as a tether.ByteArray.
    /// </summary>
    Bytes,
    /// <summary>
    /// A byte[] that scripts see as a Lua string, chosen by the byteString argument of Of.
    /// </summary>
    ByteString,
    Enum,
    Function,
    Table,
    Delegate,
    Object,
    /// <summary>
    /// The fallback for reference types, with interfaces and multi-dimensional arrays included.
    /// </summary>
    Class,
    /// <summary>
    /// What is left of the value types once numbers, bool, char, enums, nullables and ref structs
    /// have been taken out.
    /// </summary>
    Struct,
    /// <summary>
    /// Carries an Inner shape for the underlying type; Array carries one too, for its element.
    /// </summary>
    Nullable,
    Array,
}

internal sealed class TypeShape
{
    /// <summary>
    /// Private so that shapes come only from Of, which sets Inner for Nullable and Array; the
    /// fragments rely on that where they write Inner!.
    /// </summary>
    private TypeShape(ShapeKind kind, ITypeSymbol? type, TypeShape? inner = null)
    {
        Kind = kind;
        Type = type;
        Inner = inner;
        // Void is built without a type and takes the C# keyword as its name.
        Fq = type is null ? "void" : LuaNames.Fq(type);
    }

    public ShapeKind Kind { get; }
    public ITypeSymbol? Type { get; }
    public TypeShape? Inner { get; }
    public string Fq { get; }

    /// <summary>
    /// byteString matters only for a one-dimensional byte[] at the top level. The recursive calls
    /// pass false, so the inner arrays of byte[][] are Bytes whatever the caller asked for.
    /// </summary>
    public static TypeShape Of(ITypeSymbol type, bool byteString)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return new TypeShape(ShapeKind.Void, null);
            case SpecialType.System_Boolean: return new TypeShape(ShapeKind.Bool, type);
            case SpecialType.System_String: return new TypeShape(ShapeKind.String, type);
            case SpecialType.System_Object: return new TypeShape(ShapeKind.Object, type);
            case SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16 or SpecialType.System_UInt16
                or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64
                or SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal:
                return new TypeShape(ShapeKind.Number, type);
            // char is a value type and would end as Struct below if it were not stopped here.
            case SpecialType.System_Char:
                return new TypeShape(ShapeKind.Unsupported, type);
        }
        // Pointers cannot be type arguments, which fragments such as Check<T> need, and an open
        // type parameter has no meaning in the generated code.
        if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic || type.IsRefLikeType)
            return new TypeShape(ShapeKind.Unsupported, type);
        if (type is IArrayTypeSymbol arr)
        {
            // Tested before the general case, or byte[] would become an Array of Number and use
            // the PushArray and CheckArray calls.
            if (arr.Rank == 1 && arr.ElementType.SpecialType == SpecialType.System_Byte)
                return new TypeShape(byteString ? ShapeKind.ByteString : ShapeKind.Bytes, type);
            // An int[,] crosses whole, as an object.
            if (arr.Rank != 1)
                return new TypeShape(ShapeKind.Class, type);
            // int[][] gives an Array of Array of Number, while char[] is Unsupported because its
            // element is.
            TypeShape element = Of(arr.ElementType, false);
            return element.Kind is ShapeKind.Unsupported or ShapeKind.Void
                ? new TypeShape(ShapeKind.Unsupported, type)
                : new TypeShape(ShapeKind.Array, type, element);
        }
        if (type is INamedTypeSymbol named)
        {
            if (named.IsGenericType && named.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T)
            {
                // int? becomes Nullable with a Number inside; char? is Unsupported, like its inner
                // type.
                TypeShape inner = Of(named.TypeArguments[0], false);
                return inner.Kind == ShapeKind.Unsupported ? new TypeShape(ShapeKind.Unsupported, type) : new TypeShape(ShapeKind.Nullable, type, inner);
            }
            // "LuaFunction?" must read as LuaFunction: the annotation is not part of the type.
            string name = named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
            // These two go by name ahead of the tests below, which look only at the kind of type
            // and would not tell them from others.
            if (name == "Tether.LuaFunction") return new TypeShape(ShapeKind.Function, type);
            if (name == "Tether.LuaTable") return new TypeShape(ShapeKind.Table, type);
            // Enums are value types as well, so this must come before the IsValueType test.
            if (named.TypeKind == TypeKind.Enum) return new TypeShape(ShapeKind.Enum, type);
            if (named.TypeKind == TypeKind.Delegate)
                return new TypeShape(ShapeKind.Delegate, type);
            if (named.IsValueType) return new TypeShape(ShapeKind.Struct, type);
            return new TypeShape(ShapeKind.Class, type);
        }
        return new TypeShape(ShapeKind.Unsupported, type);
    }

    /// <summary>
    /// Returns an expression that reads the argument at i as this type. A byte at index 2 gives
    /// (byte)(long)global::Tether.LuaStack.CheckNumber(L, 2), while int, long, float and double
    /// have calls of their own or need no cast. A nullable gives null when the type code is Nil or
    /// lower and otherwise uses the inner check, so int? ends in CheckInt32 cast to int?.
    /// </summary>
    public string Check(string i) => Kind switch
    {
        ShapeKind.Number => Type!.SpecialType switch
        {
            SpecialType.System_Int32 => $"global::Tether.LuaStack.CheckInt32(L, {i})",
            SpecialType.System_Double => $"global::Tether.LuaStack.CheckNumber(L, {i})",
            SpecialType.System_Single => $"global::Tether.LuaStack.CheckSingle(L, {i})",
            SpecialType.System_Int64 => $"global::Tether.LuaStack.CheckInt64(L, {i})",
            SpecialType.System_Decimal => $"(decimal)global::Tether.LuaStack.CheckNumber(L, {i})",
            _ => $"({Fq})(long)global::Tether.LuaStack.CheckNumber(L, {i})",
        },
        ShapeKind.Bool => $"global::Tether.LuaStack.CheckBoolean(L, {i})",
        ShapeKind.String => $"global::Tether.LuaStack.CheckString(L, {i})",
        ShapeKind.Bytes => $"global::Tether.LuaStack.CheckBytes(L, {i})",
        ShapeKind.ByteString => $"global::Tether.LuaStack.CheckByteString(L, {i})",
        ShapeKind.Enum => $"({Fq})(long)global::Tether.LuaStack.CheckNumber(L, {i})",
        ShapeKind.Function => $"global::Tether.LuaStack.CheckFunction(L, {i})",
        ShapeKind.Table => $"global::Tether.LuaStack.CheckTable(L, {i})",
        ShapeKind.Delegate => $"global::Tether.LuaStack.CheckDelegate<{Fq}>(L, {i})",
        ShapeKind.Object => $"global::Tether.LuaStack.ToAny(L, {i})",
        ShapeKind.Class => $"global::Tether.LuaStack.CheckObject<{Fq}>(L, {i})",
        ShapeKind.Struct => $"global::Tether.LuaStack.Check<{Fq}>(L, {i})",
        ShapeKind.Nullable => $"(global::Tether.LuaStack.TypeOf(L, {i}) <= global::Tether.LuaType.Nil ? ({Fq})null : ({Fq}){Inner!.Check(i)})",
        ShapeKind.Array => $"global::Tether.LuaStack.CheckArray<{Inner!.Fq}>(L, {i})",
        _ => "default",
    };

    /// <summary>
    /// Returns a bool expression that asks whether the argument at i fits. Strings, bytes,
    /// functions, tables, classes and arrays use the OrNil tests, as their C# value can be null; a
    /// number, bool or enum goes through the nil branch only when wrapped in Nullable. Object
    /// accepts anything, Unsupported and Void nothing.
    /// </summary>
    public string Test(string i) => Kind switch
    {
        ShapeKind.Number or ShapeKind.Enum => $"global::Tether.LuaStack.IsNumber(L, {i})",
        ShapeKind.Bool => $"global::Tether.LuaStack.IsBoolean(L, {i})",
        ShapeKind.String => $"global::Tether.LuaStack.IsStringOrNil(L, {i})",
        ShapeKind.Bytes or ShapeKind.ByteString => $"global::Tether.LuaStack.IsBytesOrNil(L, {i})",
        ShapeKind.Function or ShapeKind.Delegate => $"global::Tether.LuaStack.IsFunctionOrNil(L, {i})",
        ShapeKind.Table => $"global::Tether.LuaStack.IsTableOrNil(L, {i})",
        ShapeKind.Object => "true",
        ShapeKind.Class => $"global::Tether.LuaStack.IsObjectOrNil<{Fq}>(L, {i})",
        ShapeKind.Struct => $"global::Tether.LuaStack.Is<{Fq}>(L, {i})",
        ShapeKind.Nullable => $"(global::Tether.LuaStack.TypeOf(L, {i}) <= global::Tether.LuaType.Nil || {Inner!.Test(i)})",
        ShapeKind.Array => $"global::Tether.LuaStack.IsArrayOrNil<{Inner!.Fq}>(L, {i})",
        _ => "false",
    };

    // An int expression: how well the argument at i fits (LuaOverload: -1 no, higher closer).
    public string Score(string i) => Kind switch
    {
        ShapeKind.Number => Type!.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Decimal
            ? $"global::Tether.LuaOverload.Real(L, {i})"
            : $"global::Tether.LuaOverload.Integer(L, {i})",
        ShapeKind.Enum => $"global::Tether.LuaOverload.Integer(L, {i})",
        ShapeKind.Bool => $"global::Tether.LuaOverload.Boolean(L, {i})",
        ShapeKind.String => $"global::Tether.LuaOverload.String(L, {i})",
        ShapeKind.Bytes or ShapeKind.ByteString => $"global::Tether.LuaOverload.Bytes(L, {i})",
        ShapeKind.Function => $"global::Tether.LuaOverload.Function(L, {i})",
        ShapeKind.Delegate => $"global::Tether.LuaOverload.Delegate<{Fq}>(L, {i})",
        ShapeKind.Table => $"global::Tether.LuaOverload.Table(L, {i})",
        ShapeKind.Object => $"global::Tether.LuaOverload.Any(L, {i})",
        ShapeKind.Class => $"global::Tether.LuaOverload.Class<{Fq}>(L, {i}, {Depth(Type!)})",
        ShapeKind.Struct => $"global::Tether.LuaOverload.Value<{Fq}>(L, {i})",
        ShapeKind.Nullable => $"global::Tether.LuaOverload.Nullable(L, {i}, {Inner!.Score(i)})",
        ShapeKind.Array => $"global::Tether.LuaOverload.Array<{Inner!.Fq}>(L, {i})",
        _ => "-1",
    };

    // Base classes above a class: a more derived parameter fits its own objects more closely.
    private static int Depth(ITypeSymbol t)
    {
        // object counts 0, a class directly under it 1 and a subclass of that 2; Score writes the
        // number into the LuaOverload.Class call. An interface has no BaseType and so counts 0 as
        // well.
        int depth = 0;
        for (ITypeSymbol? b = t.BaseType; b != null; b = b.BaseType)
            depth++;
        return depth;
    }

    // A statement pushing the value of expression v.
    public string Push(string v) => Kind switch
    {
        ShapeKind.Number => $"global::Tether.LuaStack.PushNumber(L, (double){v});",
        ShapeKind.Bool => $"global::Tether.LuaStack.PushBoolean(L, {v});",
        ShapeKind.String => $"global::Tether.LuaStack.PushString(L, {v});",
        ShapeKind.Bytes => $"global::Tether.LuaStack.PushBytes(L, {v});",
        ShapeKind.ByteString => $"global::Tether.LuaStack.PushByteString(L, {v});",
        ShapeKind.Enum => $"global::Tether.LuaStack.PushNumber(L, (double)(long){v});",
        ShapeKind.Function or ShapeKind.Table => $"global::Tether.LuaStack.PushReference(L, {v});",
        ShapeKind.Delegate or ShapeKind.Class => $"global::Tether.LuaStack.PushObject(L, {v});",
        ShapeKind.Object => $"global::Tether.LuaStack.PushAny(L, {v});",
        ShapeKind.Struct => $"global::Tether.LuaStack.Push<{Fq}>(L, {v});",
        ShapeKind.Nullable => $"{{ var nv = {v}; if (nv.HasValue) {{ {Inner!.Push("nv.Value")} }} else global::Tether.LuaStack.PushNil(L); }}",
        ShapeKind.Array => $"global::Tether.LuaStack.PushArray<{Inner!.Fq}>(L, {v});",
        _ => "global::Tether.LuaStack.PushNil(L);",
    };
}
