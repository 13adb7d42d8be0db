using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Orvan.Lua.Generator;

/// <summary>
/// Writes the Lua binding surface from "bindings.list" (an AdditionalFiles item): one static
/// <c>[UnmanagedCallersOnly]</c> wrapper per exported member over the <c>LuaStack</c> primitives, and the body of
/// <c>Orvan.Core.LuaBinder.BindGenerated</c> registering them under their Lua paths.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public const string ListFileName = "bindings.list";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Where(f => string.Equals(Path.GetFileName(f.Path), ListFileName, StringComparison.OrdinalIgnoreCase))
            .Select((f, ct) => (f.Path, Text: f.GetText(ct)))
            .Collect();
        context.RegisterSourceOutput(lists.Combine(context.CompilationProvider), (spc, pair) =>
        {
            var (files, compilation) = pair;
            if (files.IsDefaultOrEmpty) return;
            var diagnostics = new List<Diagnostic>();
            var entries = new List<ListEntry>();
            foreach (var (path, text) in files)
                if (text is not null) entries.AddRange(BindingList.Parse(path, text, diagnostics));
            var output = new Emitter(compilation, diagnostics).Emit(entries);
            foreach (var d in diagnostics) spc.ReportDiagnostic(d);
            if (output is not null) spc.AddSource("LuaBinder.Generated.g.cs", SourceText.From(output, Encoding.UTF8));
        });
    }
}

/// <summary>One bound C# member as Lua sees it: a method group, a property or field, or the constructors.</summary>
internal sealed class BoundMember
{
    public BoundMember(string name, bool isStatic)
    {
        Name = name;
        IsStatic = isStatic;
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public List<IMethodSymbol> Overloads { get; } = new();
    public ITypeSymbol? ValueType { get; set; }
    public ISymbol? Value { get; set; }
    public bool CanRead { get; set; }
    public bool CanWrite { get; set; }
    public bool IsConstructor { get; set; }
}

/// <summary>Writes the wrappers and registrations of one binding list; members in BindingGenerator.Members.cs.</summary>
internal sealed partial class Emitter
{
    private const string S = "global::Orvan.Lua.LuaStack";
    private const string Results = "global::Orvan.Lua.ScriptResults";
    private const string GeneratedCode = "    [global::System.CodeDom.Compiler.GeneratedCode(\"Orvan.Lua.Generator\", \"1.0\")]";
    private const string Uco = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    private readonly Compilation _compilation;
    private readonly List<Diagnostic> _diagnostics;
    private readonly Marshalling _m;
    private readonly StringBuilder _code = new();
    private readonly StringBuilder _register = new();
    private readonly List<string> _skipped = new();
    // (kind, Lua path of the type, member, C# type) of everything registered, for the surface walk.
    private readonly List<string> _surface = new();
    private int _classIndex;

    public Emitter(Compilation compilation, List<Diagnostic> diagnostics)
    {
        _compilation = compilation;
        _diagnostics = diagnostics;
        _m = new Marshalling(compilation);
    }

    public string? Emit(List<ListEntry> entries)
    {
        var binder = _compilation.GetTypeByMetadataName("Orvan.Core.LuaBinder");
        if (binder is null || !binder.GetMembers("BindGenerated").OfType<IMethodSymbol>().Any(m => m.IsPartialDefinition))
        {
            _diagnostics.Add(Diagnostic.Create(Diagnostics.NoBinder, entries.FirstOrDefault()?.Location ?? Location.None));
            return null;
        }

        var bound = new Dictionary<ITypeSymbol, ListEntry>(SymbolEqualityComparer.Default);
        var resolved = new List<ListEntry>();
        foreach (var e in entries)
        {
            var t = BindingList.Resolve(_compilation, e.TypeName);
            if (t is null || !_compilation.IsSymbolAccessibleWithin(t, _compilation.Assembly))
            {
                _diagnostics.Add(Diagnostic.Create(Diagnostics.TypeNotFound, e.Location, e.TypeName));
                continue;
            }
            if (bound.ContainsKey(t))
            {
                _diagnostics.Add(Diagnostic.Create(Diagnostics.DuplicateType, e.Location, e.TypeName));
                continue;
            }
            e.Type = t;
            bound.Add(t, e);
            resolved.Add(e);
        }
        // "*" lines bring their public nested types along, as sub-tables of the outer type's table.
        for (int k = 0; k < resolved.Count; k++)
        {
            var e = resolved[k];
            if (e.Members is not null) continue;
            foreach (var nested in e.Type!.GetTypeMembers())
            {
                if (nested.DeclaredAccessibility != Accessibility.Public || nested.IsGenericType || bound.ContainsKey(nested)) continue;
                if (IsObsolete(nested)) continue;
                var ne = new ListEntry(e.TypeName + "." + nested.Name, e.LuaPath + "." + nested.Name, null, e.Location) { Type = nested };
                bound.Add(nested, ne);
                resolved.Add(ne);
            }
        }
        // Bases register before the types derived from them (their members are found through the base).
        var ordered = resolved.Select((e, i) => (e, i)).OrderBy(x => Depth(x.e.Type!)).ThenBy(x => x.i).Select(x => x.e).ToList();

        foreach (var e in ordered) EmitType(e, bound);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("// Written by the Lua binding generator from bindings.list; edit the list, not this file.");
        if (_skipped.Count > 0)
        {
            sb.AppendLine("//");
            sb.AppendLine("// Skipped in \"*\" lines (no supported signature):");
            foreach (var s in _skipped) sb.Append("//   ").AppendLine(s);
        }
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0612, CS0618");
        sb.AppendLine("namespace Orvan.Core;");
        sb.AppendLine();
        sb.AppendLine("static unsafe partial class LuaBinder");
        sb.AppendLine("{");
        sb.AppendLine("    static partial void BindGenerated(global::Orvan.Lua.ScriptState state)");
        sb.AppendLine("    {");
        sb.Append(_register);
        sb.AppendLine("    }");
        sb.Append(_code);
        sb.AppendLine(GeneratedCode);
        sb.AppendLine("    internal static class Surface");
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>Everything registered: kind (type, method, static, get, set, sget, sset, enum, delegate), the type's Lua path, the member and the C# type.</summary>");
        sb.AppendLine("        internal static (string Kind, string Path, string Name, global::System.Type Type)[] Members() => new (string, string, string, global::System.Type)[]");
        sb.AppendLine("        {");
        foreach (var line in _surface) sb.Append("            ").Append(line).AppendLine(",");
        sb.AppendLine("        };");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static int Depth(ITypeSymbol t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    private static bool IsObsolete(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    // ---- Types ----
    private void EmitType(ListEntry e, Dictionary<ITypeSymbol, ListEntry> bound)
    {
        var t = e.Type!;
        string cls = _cls = "B" + _classIndex++ + "_" + Safe(t.Name);
        string tn = Marshalling.Name(t);
        string path = Literal(e.LuaPath);
        _path = e.LuaPath;
        if (t.TypeKind == TypeKind.Enum)
        {
            if (e.Members is not null) ReportNotFound(e, e.Members.Select(x => x.Name));
            _register.AppendLine($"        state.RegisterEnum<{tn}>({path});");
            Note("enum", "", tn);
            return;
        }
        if (t.TypeKind == TypeKind.Delegate)
        {
            if (e.Members is not null) ReportNotFound(e, e.Members.Select(x => x.Name));
            if (_m.CannotWrap(t) is { } why)
            {
                _diagnostics.Add(Diagnostic.Create(Diagnostics.MemberUnsupported, e.Location, t.Name, "constructor", why));
                return;
            }
            _code.AppendLine(GeneratedCode);
            _code.AppendLine($"    private static class {cls}");
            _code.AppendLine("    {");
            _code.AppendLine($"        {Uco}");
            _code.AppendLine("        public static int New(global::System.IntPtr L)");
            _code.AppendLine("        {");
            _code.AppendLine("            try");
            _code.AppendLine("            {");
            _code.AppendLine($"                var cb = {S}.CheckConstructorCallback(L, 1);");
            _code.AppendLine($"                global::System.Func<global::Orvan.Lua.ScriptCallback, {tn}> make = {Marshalling.Wrap(t)};");
            _code.AppendLine($"                {S}.PushObject(L, make(cb));");
            _code.AppendLine("                return 1;");
            _code.AppendLine("            }");
            _code.AppendLine($"            catch (global::System.Exception e) {{ return {S}.Fail(L, e, {Literal(t.Name)}); }}");
            _code.AppendLine("        }");
            _code.AppendLine("    }");
            _register.AppendLine($"        state.Register({path}, &{cls}.New, {Results}.One);");
            Note("delegate", "", tn);
            return;
        }

        var members = Collect(e, bound);
        _code.AppendLine(GeneratedCode);
        _code.AppendLine($"    private static class {cls}");
        _code.AppendLine("    {");
        var reg = new StringBuilder();
        reg.Append($"        state.RegisterType(typeof({tn}), {path})");
        Note("type", "", tn);
        foreach (var m in members)
        {
            if (m.Overloads.Count > 0) EmitMethod(t, m, reg);
            else EmitValue(t, m, reg);
        }
        reg.AppendLine(";");
        _register.Append(reg);
        _code.AppendLine("    }");
    }

    // Members of the type and of its bases up to the nearest bound one (whose own registration serves the rest).
    private List<BoundMember> Collect(ListEntry e, Dictionary<ITypeSymbol, ListEntry> bound)
    {
        var t = e.Type!;
        var list = new List<BoundMember>();
        var byName = new Dictionary<string, BoundMember>();
        var seen = new HashSet<string>();
        var chain = new List<INamedTypeSymbol> { t };
        for (var b = t.BaseType; b is not null && !bound.ContainsKey(b) && b.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType); b = b.BaseType)
            chain.Add(b);
        bool staticClass = t.IsStatic;
        bool isStruct = t.IsValueType;
        var wanted = e.Members?.ToDictionary(x => x.Name, x => x);
        var unsupported = new Dictionary<string, string>();

        BoundMember Get(string name, bool isStatic)
        {
            string key = (isStatic ? "s:" : "i:") + name;
            if (!byName.TryGetValue(key, out var m))
            {
                m = new BoundMember(name, isStatic);
                byName.Add(key, m);
                list.Add(m);
            }
            return m;
        }

        bool Wanted(string name) => wanted is null || wanted.ContainsKey(name);
        void Skip(string name, string why)
        {
            if (wanted is null) _skipped.Add($"{t.ToDisplayString()}.{name}: {why}");
            else if (wanted.ContainsKey(name) && !unsupported.ContainsKey(name)) unsupported[name] = why;
        }

        // Constructors, as New.
        if (!t.IsAbstract && !staticClass && t.TypeKind is TypeKind.Class or TypeKind.Struct && Wanted("New"))
        {
            foreach (var c in t.InstanceConstructors)
            {
                if (c.DeclaredAccessibility != Accessibility.Public || IsObsolete(c)) continue;
                if (c.IsImplicitlyDeclared && !(isStruct && c.Parameters.Length == 0) && t.TypeKind != TypeKind.Class) continue;
                if (CannotCall(c) is { } why) { Skip("New", why); continue; }
                var m = Get("New", true);
                m.IsConstructor = true;
                m.Overloads.Add(c);
            }
        }

        foreach (var type in chain)
        {
            foreach (var s in type.GetMembers())
            {
                // Compiler-made members read from metadata (a record's "<Clone>$") are not marked implicit there.
                if (s.DeclaredAccessibility != Accessibility.Public || s.IsImplicitlyDeclared || !s.CanBeReferencedByName) continue;
                if (!Wanted(s.Name)) continue;
                if (IsObsolete(s)) { Skip(s.Name, "obsolete"); continue; }
                switch (s)
                {
                    case IMethodSymbol method when method.MethodKind == MethodKind.Ordinary:
                    {
                        if (wanted is null && method.Name is "Equals" or "GetHashCode" or "Deconstruct") continue;
                        string sig = "m:" + method.IsStatic + ":" + method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                        if (!seen.Add(sig)) continue;
                        if (method.Name == "New" && method.IsStatic && byName.ContainsKey("s:New")) { Skip(s.Name, "the constructors are New"); continue; }
                        if (method.IsGenericMethod) { Skip(s.Name, "generic method"); continue; }
                        if (CannotCall(method) is { } why) { Skip(s.Name, why); continue; }
                        if (!method.ReturnsVoid && (method.ReturnsByRef || method.ReturnsByRefReadonly)) { Skip(s.Name, "returns by reference"); continue; }
                        if (!method.ReturnsVoid && Marshalling.CannotPush(method.ReturnType) is { } r) { Skip(s.Name, "result: " + r); continue; }
                        Get(method.Name, method.IsStatic).Overloads.Add(method);
                        break;
                    }
                    case IPropertySymbol p:
                    {
                        if (p.IsIndexer) { Skip(s.Name, "indexer"); continue; }
                        if (!seen.Add("v:" + p.Name)) continue;
                        AddValue(p, p.Type, p.IsStatic, p.GetMethod?.DeclaredAccessibility == Accessibility.Public,
                            p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(isStruct && !p.IsStatic));
                        break;
                    }
                    case IFieldSymbol f:
                    {
                        if (!seen.Add("v:" + f.Name)) continue;
                        AddValue(f, f.Type, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst && !(isStruct && !f.IsStatic));
                        break;
                    }
                    case IEventSymbol:
                        Skip(s.Name, "event");
                        break;
                }
            }
        }

        void AddValue(ISymbol s, ITypeSymbol type, bool isStatic, bool read, bool write)
        {
            if (wanted is not null && wanted.TryGetValue(s.Name, out var lm))
            {
                if (!lm.Read) read = false;
                if (!lm.Write) write = false;
                if (lm.Write && !lm.Read && !write) { Skip(s.Name, "not writable"); return; }
            }
            if (type.IsRefLikeType || s is IPropertySymbol { ReturnsByRef: true } or IPropertySymbol { ReturnsByRefReadonly: true }) { Skip(s.Name, "ref value"); return; }
            if (read && Marshalling.CannotPush(type) is { } rp) { Skip(s.Name, rp); return; }
            if (write && _m.CannotRead(type) is not null) write = false;
            if (!read && !write) { Skip(s.Name, "neither readable nor writable"); return; }
            var m = Get(s.Name, isStatic);
            if (m.Overloads.Count > 0) return;
            m.Value = s;
            m.ValueType = type;
            m.CanRead = read;
            m.CanWrite = write;
        }

        if (wanted is not null)
        {
            var found = new HashSet<string>(list.Select(m => m.Name));
            foreach (var name in wanted.Keys)
            {
                if (found.Contains(name)) continue;
                if (unsupported.TryGetValue(name, out var why))
                    _diagnostics.Add(Diagnostic.Create(Diagnostics.MemberUnsupported, e.Location, t.Name, name, why));
                else
                    _diagnostics.Add(Diagnostic.Create(Diagnostics.MemberNotFound, e.Location, t.ToDisplayString(), name));
            }
        }
        return list;
    }

    private void ReportNotFound(ListEntry e, IEnumerable<string> names)
    {
        foreach (var n in names) _diagnostics.Add(Diagnostic.Create(Diagnostics.MemberNotFound, e.Location, e.TypeName, n));
    }

    private string? CannotCall(IMethodSymbol m)
    {
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None) return "ref, out or in parameter";
            if (p.IsParams) return "params parameter";
            if (_m.CannotRead(p.Type) is { } why) return "parameter " + p.Name + ": " + why;
        }
        return null;
    }
}
