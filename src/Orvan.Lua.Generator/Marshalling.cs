/*
 * Turns Roslyn type symbols into C# source text that moves values between the Lua stack and typed
 * code, mostly as LuaStack calls. CannotRead, CannotPush and CannotWrap have to be asked first:
 * they return a reason or null, and the emitting methods do not check again. Test gives the
 * matching condition for picking an overload, and ReadDelegate embeds the lambda built by Wrap.
 * The emitted text expects a state pointer named L in scope, and for delegates a running index a.
 */
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Orvan.Lua.Generator;

/// <summary>How a C# type crosses to and from Lua, and the code that reads, tests and pushes it.</summary>
internal sealed class Marshalling
{
    private const string S = "global::Orvan.Lua.LuaStack";
    /// <summary>
    /// Null when the compilation cannot resolve System.Type to a single type; IsSystemType then
    /// answers false and Type is handled like any other class.
    /// </summary>
    private readonly INamedTypeSymbol? _systemType;

    public Marshalling(Compilation compilation) => _systemType = compilation.GetTypeByMetadataName("System.Type");

    /// <summary>
    /// Writes global:: before namespaces, keeps keywords such as int, and drops the ? of a nullable
    /// reference type: string? prints as string, while int? stays int?.
    /// </summary>
    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat;

    public static string Name(ITypeSymbol t) => t.ToDisplayString(Format);

    /// <summary>Why a type cannot be read from Lua, or null when it can.</summary>
    public string? CannotRead(ITypeSymbol t)
    {
        if (t.TypeKind == TypeKind.TypeParameter) return "generic type parameter";
        if (t.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Dynamic) return "pointer or dynamic type";
        if (t.IsRefLikeType) return "ref struct " + t.Name;
        if (IsNullableOf(t, out var inner))
            return inner.IsRefLikeType || inner.TypeKind == TypeKind.TypeParameter ? "nullable of " + inner.Name : null;
        // A delegate is readable exactly when Wrap can build a lambda for it, so the checks below
        // are not reached.
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d) return CannotWrap(d);
        // Without this, Read would fall through to CheckValue, which accepts only a bound userdata
        // and no Lua number or string.
        if (t.SpecialType is SpecialType.System_Char or SpecialType.System_Decimal or SpecialType.System_IntPtr or SpecialType.System_UIntPtr)
            return t.Name + " values";
        // These two base types have TypeKind Class, so the delegate case above misses them, and
        // they have no Invoke signature to wrap.
        if (t.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate) return "untyped delegate";
        if (ContainsTypeParameter(t)) return "open generic type";
        return null;
    }

    /// <summary>Why a type cannot be pushed to Lua, or null when it can.</summary>
    public static string? CannotPush(ITypeSymbol t)
    {
        // Char, decimal and delegate types pass here, because Push hands whatever it has no case
        // for to PushObject.
        if (t.TypeKind == TypeKind.TypeParameter || ContainsTypeParameter(t)) return "generic type parameter";
        if (t.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Dynamic) return "pointer or dynamic type";
        if (t.IsRefLikeType) return "ref struct " + t.Name;
        return null;
    }

    /// <summary>Why a delegate type cannot be made from a Lua function, or null.</summary>
    public string? CannotWrap(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke is null) return "delegate without Invoke";
        foreach (var p in invoke.Parameters)
        {
            // Covers in parameters too: Wrap writes bare parameter names, and such a lambda would
            // not match a delegate with modifiers.
            if (p.RefKind != RefKind.None) return "delegate with ref or out parameter";
            // The delegate is read from Lua, but its arguments travel the other way, so they are
            // judged as pushes.
            if (CannotPush(p.Type) is { } why) return "delegate parameter: " + why;
        }
        if (!invoke.ReturnsVoid)
        {
            if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return "delegate returning by reference";
            // Action with three parameters passes, Func with three is refused. Raising the limit
            // makes Wrap emit Invoke with four type arguments, so ScriptCallback must offer that
            // overload.
            if (invoke.Parameters.Length > 2) return "delegate with a result and more than two parameters";
            if (CannotPush(invoke.ReturnType) is { } why) return "delegate result: " + why;
        }
        return null;
    }

    private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    public static bool IsNullableOf(ITypeSymbol t, out ITypeSymbol inner)
    {
        // A constructed int? has no special type of its own; only the generic definition carries
        // System_Nullable_T.
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n)
        {
            inner = n.TypeArguments[0];
            return true;
        }
        inner = t;
        return false;
    }

    public static bool IsBytes(ITypeSymbol t) => t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte };

    public bool IsSystemType(ITypeSymbol t) => _systemType is not null && SymbolEqualityComparer.Default.Equals(t, _systemType);

    public static bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    /// <summary>
    /// Types from code without nullable annotations count as nullable, so only an explicit non-null
    /// annotation makes nil an error.
    /// </summary>
    private static bool AllowsNull(ITypeSymbol t) => t.IsReferenceType && t.NullableAnnotation != NullableAnnotation.NotAnnotated;

    /// <summary>An expression reading the argument at <paramref name="i"/> as <paramref name="t"/> (not for delegates).</summary>
    public string Read(ITypeSymbol t, string i, bool optional = false)
    {
        string n = Name(t);
        // The optional flag matters only for strings, bytes, Type and classes. An optional int
        // still emits CheckInt32, which throws on nil, so the caller has to test for a missing
        // argument itself.
        bool nullOk = optional || AllowsNull(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{S}.ToBoolean(L, {i})";
            case SpecialType.System_Int32: return $"{S}.CheckInt32(L, {i})";
            case SpecialType.System_Int64: return $"{S}.CheckInt64(L, {i})";
            case SpecialType.System_UInt64: return $"unchecked((ulong){S}.CheckInt64(L, {i}))";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            // Out-of-range numbers wrap, so 300 read as byte gives 44. The explicit unchecked
            // keeps that true in a project compiled with overflow checks.
            case SpecialType.System_UInt32: return $"unchecked(({n}){S}.CheckInt64(L, {i}))";
            case SpecialType.System_Single: return $"{S}.CheckSingle(L, {i})";
            case SpecialType.System_Double: return $"{S}.CheckDouble(L, {i})";
            case SpecialType.System_String: return nullOk ? $"{S}.OptString(L, {i})" : $"{S}.CheckString(L, {i})";
            case SpecialType.System_Object: return $"{S}.ToBoxed(L, {i})";
        }
        if (IsBytes(t)) return nullOk ? $"{S}.OptBytes(L, {i})" : $"{S}.CheckBytes(L, {i})";
        if (t.TypeKind == TypeKind.Enum) return $"{S}.CheckEnum<{n}>(L, {i})";
        if (IsSystemType(t)) return nullOk ? $"{S}.OptType(L, {i})" : $"{S}.CheckType(L, {i})";
        if (IsNullableOf(t, out var inner))
        {
            switch (inner.SpecialType)
            {
                case SpecialType.System_Int64: return $"{S}.OptInt64(L, {i})";
                case SpecialType.System_Double: return $"{S}.OptDouble(L, {i})";
                case SpecialType.System_Single: return $"({n}){S}.OptDouble(L, {i})";
            }
            string innerRead = Read(inner, i);
            // For int? at 2 this gives (IsNoneOrNil(L, 2) ? (int?)null : CheckInt32(L, 2)). The
            // index text is repeated, so it must have no side effects.
            return $"({S}.IsNoneOrNil(L, {i}) ? ({n})null : {innerRead})";
        }
        if (t.IsValueType) return $"{S}.CheckValue<{n}>(L, {i})";
        return nullOk ? $"{S}.OptObject<{n}>(L, {i})" : $"{S}.CheckObject<{n}>(L, {i})";
    }

    /// <summary>A statement declaring <paramref name="local"/> as a delegate read at the running index <c>a</c>.</summary>
    public string ReadDelegate(INamedTypeSymbol d, string local, bool optional)
    {
        string n = Name(d);
        string read = optional || AllowsNull(d) ? "OptDelegate" : "CheckDelegate";
        // A callback may fill one slot or two (a table, then its function), so later positions are
        // known only at run time. With a at 2 and a table there, a ends at 4; arguments after a
        // delegate must be read through a.
        return $"{n} {local} = {S}.{read}<{n}>(L, ref a, {Wrap(d)});";
    }

    /// <summary>The lambda turning a <c>ScriptCallback cb</c> into the delegate type (a static lambda, cached by the compiler).</summary>
    public static string Wrap(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        // Numbered names cannot clash with cb or with a keyword, as the delegate's own parameter
        // names might.
        var ps = invoke.Parameters.Select((p, k) => "x" + k).ToArray();
        string args = string.Join(", ", ps);
        if (invoke.ReturnsVoid) return $"static cb => ({args}) => {{ cb.Call({args}); }}";
        string r = Name(invoke.ReturnType);
        // Func<int, string, bool> becomes static cb => (x0, x1) => cb.Invoke<int, string,
        // bool>(x0, x1). The parameterless form is separate because the joined list would start
        // with a stray comma.
        return ps.Length == 0 ? $"static cb => () => cb.Invoke<{r}>()" :
            $"static cb => ({args}) => cb.Invoke<{string.Join(", ", invoke.Parameters.Select(p => Name(p.Type)))}, {r}>({args})";
    }

    /// <summary>A condition true when the argument at <paramref name="i"/> can be read as <paramref name="t"/> (for choosing overloads).</summary>
    public string Test(ITypeSymbol t, string i)
    {
        string n = Name(t);
        bool nullOk = AllowsNull(t);
        // Ends in ||, so each result that uses it is parenthesised and can be joined to other
        // tests with &&.
        string nil = nullOk ? $"{S}.IsNoneOrNil(L, {i}) || " : "";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{S}.IsBoolean(L, {i})";
            case SpecialType.System_String: return $"({nil}{S}.IsString(L, {i}))";
            // Matches whatever is there, so an object overload hides those tested after it unless
            // another argument tells them apart.
            case SpecialType.System_Object: return "true";
            // Stricter than Read, which also takes numeric strings: "5" must not match a number
            // overload here. The numeric types share one test, so int and double overloads are
            // separated only by the order they are tried.
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double: return $"{S}.IsNumber(L, {i})";
        }
        if (IsBytes(t)) return $"({nil}{S}.IsString(L, {i}))";
        if (t.TypeKind == TypeKind.Enum) return $"{S}.IsNumber(L, {i})";
        if (IsSystemType(t)) return $"({nil}{S}.IsType(L, {i}))";
        if (IsNullableOf(t, out var inner)) return $"({S}.IsNoneOrNil(L, {i}) || {Test(inner, i)})";
        if (IsDelegate(t)) return $"({nil}{S}.IsDelegate<{n}>(L, {i}))";
        return $"({nil}{S}.Is<{n}>(L, {i}))";
    }

    /// <summary>A statement pushing <paramref name="value"/> of type <paramref name="t"/>.</summary>
    public static string Push(ITypeSymbol t, string value)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
            case SpecialType.System_Int32:
            case SpecialType.System_Int64:
            case SpecialType.System_Single:
            case SpecialType.System_Double: return $"{S}.Push(L, {value});";
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            // The cast binds only to what directly follows it, so value must be a simple or
            // parenthesised expression.
            case SpecialType.System_UInt16: return $"{S}.Push(L, (int){value});";
            case SpecialType.System_UInt32: return $"{S}.Push(L, (long){value});";
            // Values above long.MaxValue go out negative (ulong.MaxValue as -1), and the cast in
            // Read turns them back.
            case SpecialType.System_UInt64: return $"{S}.Push(L, unchecked((long){value}));";
            case SpecialType.System_String: return $"{S}.PushString(L, {value});";
            case SpecialType.System_Object: return $"{S}.PushBoxed(L, {value});";
        }
        // The cast selects the array overload, which pushes nil for null; the span overload would
        // push an empty string.
        if (IsBytes(t)) return $"{S}.PushBytes(L, (byte[]){value});";
        if (t.TypeKind == TypeKind.Enum) return $"{S}.PushEnum<{Name(t)}>(L, {value});";
        if (IsNullableOf(t, out var inner))
        {
            switch (inner.SpecialType)
            {
                case SpecialType.System_Int64:
                case SpecialType.System_Int32:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_UInt32:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte: return $"{S}.Push(L, (long?){value});";
                case SpecialType.System_Single:
                case SpecialType.System_Double: return $"{S}.Push(L, (double?){value});";
            }
            // A nullable boxes to null or to its bare value, so PushBoxed sees null, a bool or the
            // enum itself.
            return $"{S}.PushBoxed(L, {value});";
        }
        // The struct is boxed on the way, so Lua holds a copy and changes to it do not reach the
        // source.
        if (t.IsValueType) return $"{S}.PushObject(L, {value});";
        return $"{S}.PushObject(L, {value});";
    }

    /// <summary>The C# text of a parameter's default value.</summary>
    public static string DefaultValue(IParameterSymbol p)
    {
        // Throws when the parameter has no default, so callers must check HasExplicitDefaultValue
        // first.
        object? v = p.ExplicitDefaultValue;
        string n = Name(p.Type);
        if (v is null) return $"default({n})";
        if (v is bool b) return b ? "true" : "false";
        if (v is string s) return Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, true);
        // The invariant culture keeps the decimal point a dot, and R keeps the digits needed to
        // get the same value back.
        if (v is float f) return $"(({n})({f.ToString("R", CultureInfo.InvariantCulture)}f))";
        if (v is double d) return $"(({n})({d.ToString("R", CultureInfo.InvariantCulture)}d))";
        // Enum defaults arrive as their underlying number, hence the cast. The inner parentheses
        // matter for negatives: without them, a type name in parentheses followed by -1 parses as
        // a subtraction.
        return $"(({n})({System.Convert.ToString(v, CultureInfo.InvariantCulture)}))";
    }
}
