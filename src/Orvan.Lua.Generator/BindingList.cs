/*
 * Turns the text of a binding list into entries and later maps their type names to Roslyn symbols.
 * Parse runs first and works on text alone: it yields an entry per usable line and reports a
 * malformed one before going on. The Emitter then calls Resolve with an entry's type name and
 * stores the symbol in Type, so that property stays null between the two steps. Diagnostics holds
 * the descriptors that both steps report.
 */
using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Orvan.Lua.Generator;

/// <summary>One member named by an explicit list line: its C# name and which halves of a property to export.</summary>
internal sealed class ListedMember
{
    public ListedMember(string name, bool read, bool write)
    {
        Name = name;
        Read = read;
        Write = write;
    }

    public string Name { get; }
    /// <summary>
    /// Read and Write narrow properties and fields in Emitter.Collect; methods and constructors are
    /// bound by name alone, whatever the suffix. Parse never clears both.
    /// </summary>
    public bool Read { get; }
    public bool Write { get; }
}

/// <summary>One line of the binding list: a type, its Lua path, and "*" or the members to export.</summary>
internal sealed class ListEntry
{
    public ListEntry(string typeName, string luaPath, List<ListedMember>? members, Location location)
    {
        TypeName = typeName;
        LuaPath = luaPath;
        Members = members;
        Location = location;
    }

    public string TypeName { get; }
    /// <summary>
    /// Already expanded when Parse built the entry, so "." does not appear here. For nested types
    /// of a "*" line the Emitter appends the nested name to the outer path.
    /// </summary>
    public string LuaPath { get; }
    /// <summary>The explicit members, or null for "*" (every public member with a supported signature).</summary>
    public List<ListedMember>? Members { get; }
    /// <summary>
    /// Covers the whole source line, for diagnostics raised long after parsing. Nested entries
    /// added by the Emitter reuse the outer entry's location.
    /// </summary>
    public Location Location { get; }
    /// <summary>
    /// Null until Emitter.Emit resolves TypeName. EmitType and Collect dereference it unchecked, so
    /// an entry must not reach them before it is set.
    /// </summary>
    public INamedTypeSymbol? Type { get; set; }
}

/// <summary>
/// Reads the binding list. A line is <c>Type.Name  Lua.Path  *</c> or <c>Type.Name  Lua.Path  A B(r) C(w)</c>;
/// "#" starts a comment; "Name(r)" exports only a property's read, "Name(w)" only its write; "New" names the
/// constructors. The Lua path "." stands for the global table's entry of the type's own name.
/// </summary>
internal static class BindingList
{
    public static List<ListEntry> Parse(string path, SourceText text, List<Diagnostic> diagnostics)
    {
        var entries = new List<ListEntry>();
        foreach (var line in text.Lines)
        {
            string raw = line.ToString();
            // The first "#" cuts the line wherever it stands; there is no quoting or escape.
            int hash = raw.IndexOf('#');
            string body = (hash >= 0 ? raw.Substring(0, hash) : raw).Trim();
            if (body.Length == 0) continue;
            var location = Location.Create(path, line.Span, text.Lines.GetLinePositionSpan(line.Span));
            var parts = SplitWords(body);
            if (parts.Count < 3)
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.BadLine, location, body));
                continue;
            }
            List<ListedMember>? members = null;
            // "*" counts only as the sole third word. In "T P * A" it goes through the member
            // loop, fails IsIdentifier and makes the line bad.
            if (!(parts.Count == 3 && parts[2] == "*"))
            {
                members = new List<ListedMember>();
                bool ok = true;
                for (int i = 2; i < parts.Count; i++)
                {
                    string word = parts[i];
                    bool read = true, write = true;
                    // One suffix is removed at most: "A(r)(w)" becomes "A(r)", which IsIdentifier
                    // then rejects.
                    if (word.EndsWith("(r)", StringComparison.Ordinal)) { write = false; word = word.Substring(0, word.Length - 3); }
                    else if (word.EndsWith("(w)", StringComparison.Ordinal)) { read = false; word = word.Substring(0, word.Length - 3); }
                    if (!IsIdentifier(word)) ok = false;
                    members.Add(new ListedMember(word, read, write));
                }
                // One bad word drops the whole line, and waiting until after the loop gives one
                // diagnostic per line however many words are bad.
                if (!ok)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.BadLine, location, body));
                    continue;
                }
            }
            string luaPath = parts[1];
            if (luaPath == ".") luaPath = LastName(parts[0]);
            entries.Add(new ListEntry(parts[0], luaPath, members, location));
        }
        return entries;
    }

    // Words split at spaces and tabs, keeping generic arguments ("List<int, string>") in one word.
    private static List<string> SplitWords(string s)
    {
        var words = new List<string>();
        int depth = 0, start = -1;
        // Runs one step past the end, where a pretend space closes the last word.
        for (int i = 0; i <= s.Length; i++)
        {
            char c = i < s.Length ? s[i] : ' ';
            if (c == '<') depth++;
            else if (c == '>') depth--;
            // Spaces inside angle brackets do not split, so "List<int, string> L *" gives
            // "List<int,string>", "L" and "*". With an unclosed "<" the depth never returns to
            // zero, the rest of the text yields no word, and Parse reports the line if fewer than
            // three were found.
            bool space = (c == ' ' || c == '\t') && depth <= 0;
            if (space)
            {
                if (start >= 0) words.Add(s.Substring(start, i - start).Replace(" ", ""));
                start = -1;
            }
            else if (start < 0) start = i;
        }
        return words;
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (char c in s)
            if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    private static string LastName(string typeName)
    {
        // Generic arguments go first because they may hold dots themselves: "A.List<B.C>" must
        // give "List", not "C>".
        int lt = typeName.IndexOf('<');
        string head = lt >= 0 ? typeName.Substring(0, lt) : typeName;
        int dot = head.LastIndexOf('.');
        return dot >= 0 ? head.Substring(dot + 1) : head;
    }

    /// <summary>Resolves a list's type name: dotted (nested types with dots too), generic arguments in angle brackets.</summary>
    public static INamedTypeSymbol? Resolve(Compilation compilation, string name)
    {
        name = name.Trim();
        int lt = name.IndexOf('<');
        if (lt < 0) return ResolvePlain(compilation, name, 0);
        // The argument list must end the name, so "A<int>.B" is not resolved.
        if (!name.EndsWith(">", StringComparison.Ordinal)) return null;
        var args = SplitArguments(name.Substring(lt + 1, name.Length - lt - 2));
        // The argument count picks the arity, so Construct below receives as many arguments as the
        // definition has parameters.
        var definition = ResolvePlain(compilation, name.Substring(0, lt), args.Count);
        if (definition is null) return null;
        var resolved = new ITypeSymbol[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            // Keywords are tried first because metadata lookup knows "System.Int32" but not "int".
            // They work only as type arguments; other arguments recurse, which handles nested
            // generics.
            ITypeSymbol? a = Keyword(compilation, args[i]) ?? Resolve(compilation, args[i]);
            if (a is null) return null;
            resolved[i] = a;
        }
        return definition.Construct(resolved);
    }

    private static INamedTypeSymbol? ResolvePlain(Compilation compilation, string name, int arity)
    {
        // Metadata names carry the arity after a backquote, as in "List`1".
        string suffix = arity > 0 ? "`" + arity : "";
        // "A.B.C": try C as a top-level type of namespace A.B, then as nested in A.B, and so on outwards.
        string candidate = name;
        // Each pass turns the last remaining dot into "+", the metadata separator for nested
        // types: "A.B.C", "A.B+C", "A+B+C", then null. The loop ends because the dots run out, and
        // a namespace reading wins over a nested one.
        while (true)
        {
            var t = compilation.GetTypeByMetadataName(candidate + suffix);
            if (t is not null) return t;
            int dot = candidate.LastIndexOf('.');
            if (dot < 0) return null;
            candidate = candidate.Substring(0, dot) + "+" + candidate.Substring(dot + 1);
        }
    }

    /// <summary>
    /// Splits at top-level commas only: "string,List&lt;A,B&gt;" gives "string" and
    /// "List&lt;A,B&gt;". The result has at least one item, even for empty text.
    /// </summary>
    private static List<string> SplitArguments(string s)
    {
        var list = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0)
            {
                list.Add(s.Substring(start, i - start).Trim());
                start = i + 1;
            }
        }
        list.Add(s.Substring(start).Trim());
        return list;
    }

    private static ITypeSymbol? Keyword(Compilation c, string name) => name switch
    {
        "bool" => c.GetSpecialType(SpecialType.System_Boolean),
        "byte" => c.GetSpecialType(SpecialType.System_Byte),
        "sbyte" => c.GetSpecialType(SpecialType.System_SByte),
        "short" => c.GetSpecialType(SpecialType.System_Int16),
        "ushort" => c.GetSpecialType(SpecialType.System_UInt16),
        "int" => c.GetSpecialType(SpecialType.System_Int32),
        "uint" => c.GetSpecialType(SpecialType.System_UInt32),
        "long" => c.GetSpecialType(SpecialType.System_Int64),
        "ulong" => c.GetSpecialType(SpecialType.System_UInt64),
        "float" => c.GetSpecialType(SpecialType.System_Single),
        "double" => c.GetSpecialType(SpecialType.System_Double),
        "string" => c.GetSpecialType(SpecialType.System_String),
        "object" => c.GetSpecialType(SpecialType.System_Object),
        _ => null,
    };
}

/// <summary>
/// Message placeholders are filled by position, so changing one means changing the
/// Diagnostic.Create calls that use it.
/// </summary>
internal static class Diagnostics
{
    private const string Category = "Orvan.Lua.Binding";

    public static readonly DiagnosticDescriptor BadLine = new(
        "OLB001", "Binding list line not understood",
        "Binding list line '{0}' is not 'Type LuaPath *' or 'Type LuaPath Member...'", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor TypeNotFound = new(
        "OLB002", "Bound type not found", "Type '{0}' of the binding list is not found or not accessible", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor MemberNotFound = new(
        "OLB003", "Bound member not found", "'{0}' has no public member '{1}'", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor MemberUnsupported = new(
        "OLB004", "Bound member not supported", "'{0}.{1}' cannot be bound: {2}", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Duplicates are found by comparing resolved symbols, not spelling; the earlier line stays in
    /// force.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateType = new(
        "OLB005", "Type bound twice", "Type '{0}' is already bound by an earlier line", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Reported at the first entry, or without a location if the list is empty; no source is
    /// generated then.
    /// </summary>
    public static readonly DiagnosticDescriptor NoBinder = new(
        "OLB006", "No binder to fill", "The binding list needs 'static partial void BindGenerated(ScriptState state)' in Orvan.Core.LuaBinder", Category, DiagnosticSeverity.Error, true);
}
