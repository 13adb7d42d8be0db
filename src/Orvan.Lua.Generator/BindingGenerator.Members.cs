/*
 * Generates the C# source of the wrappers through which Lua calls methods and constructors and
 * reads or writes properties and fields. EmitMethod writes one private body per overload with
 * EmitBody, then a public entry point that picks among them; EmitValue writes a getter and a
 * setter through Entry. Wrapper text goes to the shared _code builder, a registration line to the
 * reg builder passed in, and a record of the member to _surface. The class name and path in _cls
 * and _path must be set before a member is emitted, because the registration lines and records
 * contain them.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Orvan.Lua.Generator;

// The wrappers of one member each: methods and constructors (with their overload dispatch), properties and fields.
internal sealed partial class Emitter
{
    // ---- Methods and constructors ----
    private void EmitMethod(INamedTypeSymbol t, BoundMember m, StringBuilder reg)
    {
        string tn = Marshalling.Name(t);
        // An instance call has the object in Lua argument 1, which moves each parameter up by one:
        // parameter p is read from position p + 1 + self.
        int self = m.IsStatic ? 0 : 1;
        string fn = (m.IsConstructor ? "New" : (m.IsStatic ? "F_" : "M_") + m.Name);
        // Constructors are named explicitly because Roslyn reports them as returning void. One
        // overload with a result is enough for the whole member to be registered as returning one.
        bool anyResult = m.IsConstructor || m.Overloads.Any(o => !o.ReturnsVoid);
        var only = m.Overloads.Count == 1 ? m.Overloads[0] : null;
        // The argument count is fixed only for a single overload without defaults or delegates. An
        // instance method with two plain parameters registers 3, a static one 2, and a member
        // whose count can vary registers -1.
        bool fixedArity = only is not null && only.Parameters.All(p => !p.HasExplicitDefaultValue && !Marshalling.IsDelegate(p.Type));
        int arity = fixedArity ? only!.Parameters.Length + self : -1;

        // One body per overload; the entry point picks by argument count, then by the Lua types.
        for (int k = 0; k < m.Overloads.Count; k++) EmitBody(t, m, m.Overloads[k], fn + "_" + k, self);

        _code.AppendLine($"        {Uco}");
        _code.AppendLine($"        public static int {fn}(global::System.IntPtr L)");
        _code.AppendLine("        {");
        _code.AppendLine("            try");
        _code.AppendLine("            {");
        if (only is not null)
        {
            // With one overload there is nothing to choose, so no count or type tests are
            // generated; the reads in the body deal with the arguments.
            _code.AppendLine($"                return {fn}_0(L);");
        }
        else
        {
            _code.AppendLine($"                int n = {S}.Count(L) - {self};");
            // Shorter overloads are tested first, and ties keep declaration order. With F(int) and
            // F(int, int = 0), a call with one argument satisfies both and goes to F(int). The
            // original index k travels along because the body names were built from it.
            var order = m.Overloads.Select((o, k) => (o, k)).OrderBy(x => x.o.Parameters.Length).ThenBy(x => x.k).ToList();
            foreach (var (o, k) in order)
            {
                var conds = new List<string> { CountTest(o) };
                for (int p = 0; p < o.Parameters.Length; p++)
                {
                    string test = _m.Test(o.Parameters[p].Type, (p + 1 + self).ToString());
                    if (test == "true") continue;
                    // An optional parameter is tested only when it was passed. For the second
                    // parameter (p = 1) the text begins with n <= 1, which is true if at most one
                    // argument came, so the type test is skipped.
                    conds.Add(o.Parameters[p].HasExplicitDefaultValue ? $"(n <= {p} || {test})" : test);
                }
                _code.AppendLine($"                if ({string.Join(" && ", conds)}) return {fn}_{k}(L);");
            }
            // No overload's types match: the first that takes this many arguments reports the bad argument.
            foreach (var (o, k) in order)
                _code.AppendLine($"                if ({CountTest(o)}) return {fn}_{k}(L);");
            _code.AppendLine($"                return {S}.Fail(L, {Literal(m.Name + ": no overload takes ")} + n + \" arguments\");");
        }
        _code.AppendLine("            }");
        // Exceptions from argument reads and from the called member both end here and become the
        // result of Fail, so they do not leave the entry point.
        _code.AppendLine($"            catch (global::System.Exception e) {{ return {S}.Fail(L, e, {Literal(m.Name)}); }}");
        _code.AppendLine("        }");

        string results = anyResult ? Results + ".One" : Results + ".None";
        string kind = m.IsStatic ? "Static" : "Method";
        string name = m.IsConstructor ? "New" : m.Name;
        // The line break comes first and none follows, so the chained calls stay open for whatever
        // the caller appends next. The wrapper is registered by address, so fn must match the name
        // emitted above.
        reg.AppendLine().Append($"            .{kind}({Literal(name)}, &{ClassOf()}.{fn}, {results}, {arity})");
        Note(m.IsStatic ? "static" : "method", name, tn);
    }

    /// <summary>
    /// Builds the test on n, the argument count without self. A delegate may take up to two Lua
    /// arguments, so it counts once in the minimum and twice in the maximum: (int, Action) gives n
    /// &gt;= 2 &amp;&amp; n &lt;= 3, while (int, int) gives n == 2.
    /// </summary>
    private static string CountTest(IMethodSymbol o)
    {
        int required = o.Parameters.Count(p => !p.HasExplicitDefaultValue);
        int total = o.Parameters.Length + o.Parameters.Count(p => Marshalling.IsDelegate(p.Type));
        return required == total ? $"n == {total}" : $"n >= {required} && n <= {total}";
    }

    private string ClassOf() => _cls;
    private string _cls = "";
    private string _path = "";

    private void EmitBody(INamedTypeSymbol t, BoundMember m, IMethodSymbol o, string name, int self)
    {
        string tn = Marshalling.Name(t);
        _code.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]");
        _code.AppendLine($"        private static int {name}(global::System.IntPtr L)");
        _code.AppendLine("        {");
        string target;
        if (m.IsConstructor) target = "new " + tn;
        else if (m.IsStatic) target = tn + "." + Escape(o.Name);
        else
        {
            _code.AppendLine($"            var self = {SelfRead(t)};");
            target = "self." + Escape(o.Name);
        }
        // After a delegate the positions are no longer known while generating, so the body counts
        // them at run time in a local named a. For an instance method (int, Action, int) a starts
        // at 2, the delegate begins at 3, and the last int is read from 4 or 5.
        bool running = o.Parameters.Any(p => Marshalling.IsDelegate(p.Type));
        if (running) _code.AppendLine($"            int a = {1 + self};");
        var args = new List<string>();
        for (int p = 0; p < o.Parameters.Length; p++)
        {
            var prm = o.Parameters[p];
            string local = "p" + p;
            args.Add(local);
            if (Marshalling.IsDelegate(prm.Type))
            {
                // No a++ is emitted on this path: moving past the one or two arguments of a
                // delegate is left to the text ReadDelegate returns.
                _code.AppendLine("            " + _m.ReadDelegate((INamedTypeSymbol)prm.Type, local, prm.HasExplicitDefaultValue));
                continue;
            }
            string at = running ? "a" : (p + 1 + self).ToString();
            string read = _m.Read(prm.Type, at, prm.HasExplicitDefaultValue && prm.ExplicitDefaultValue is null);
            // Nil counts as missing, so a Lua caller can pass nil to keep the default of a middle
            // parameter and still give the later ones.
            string line = prm.HasExplicitDefaultValue
                ? $"{Marshalling.Name(prm.Type)} {local} = {S}.IsNoneOrNil(L, {at}) ? {Marshalling.DefaultValue(prm)} : {read};"
                : $"{Marshalling.Name(prm.Type)} {local} = {read};";
            _code.AppendLine("            " + line);
            if (running) _code.AppendLine("            a++;");
        }
        string call = $"{target}({string.Join(", ", args)})";
        // The return value must equal the number of results pushed. A constructor pushes its own
        // type t, since its ReturnType is void.
        if (m.IsConstructor || !o.ReturnsVoid)
        {
            var rt = m.IsConstructor ? (ITypeSymbol)t : o.ReturnType;
            _code.AppendLine("            " + Marshalling.Push(rt, call));
            _code.AppendLine("            return 1;");
        }
        else
        {
            _code.AppendLine($"            {call};");
            _code.AppendLine("            return 0;");
        }
        _code.AppendLine("        }");
    }

    /// <summary>
    /// Slot 1 holds the object in every instance wrapper. Structs and classes need different
    /// generic checks, so the choice is made here from the type symbol.
    /// </summary>
    private static string SelfRead(INamedTypeSymbol t) => t.IsValueType
        ? $"{S}.CheckValue<{Marshalling.Name(t)}>(L, 1)"
        : $"{S}.CheckObject<{Marshalling.Name(t)}>(L, 1)";

    // ---- Properties and fields ----
    private void EmitValue(INamedTypeSymbol t, BoundMember m, StringBuilder reg)
    {
        string tn = Marshalling.Name(t);
        var vt = m.ValueType!;
        string owner = m.IsStatic ? tn : "self";
        string member = owner + "." + Escape(m.Name);
        if (m.CanRead)
        {
            string fn = (m.IsStatic ? "SG_" : "G_") + m.Name;
            Entry(fn, m.Name, body =>
            {
                if (!m.IsStatic) body.AppendLine($"                var self = {SelfRead(t)};");
                body.AppendLine("                " + Marshalling.Push(vt, member));
                body.AppendLine("                return 1;");
            });
            reg.AppendLine().Append($"            .{(m.IsStatic ? "StaticGetter" : "Getter")}({Literal(m.Name)}, &{ClassOf()}.{fn})");
            Note(m.IsStatic ? "sget" : "get", m.Name, tn);
        }
        if (m.CanWrite)
        {
            string fn = (m.IsStatic ? "SW_" : "W_") + m.Name;
            // The new value follows the object, if there is one, so it sits at 1 for static
            // members and at 2 for instance members.
            int at = m.IsStatic ? 1 : 2;
            Entry(fn, m.Name, body =>
            {
                if (!m.IsStatic) body.AppendLine($"                var self = {SelfRead(t)};");
                if (Marshalling.IsDelegate(vt))
                {
                    // The local has to be called a, as in EmitBody, because the text from
                    // ReadDelegate works with that name. The true passed along is the flag
                    // EmitBody sets for parameters that have a default.
                    body.AppendLine($"                int a = {at};");
                    body.AppendLine("                " + _m.ReadDelegate((INamedTypeSymbol)vt, "v", true));
                }
                else body.AppendLine($"                {Marshalling.Name(vt)} v = {_m.Read(vt, at.ToString())};");
                body.AppendLine($"                {member} = v;");
                body.AppendLine("                return 0;");
            });
            reg.AppendLine().Append($"            .{(m.IsStatic ? "StaticSetter" : "Setter")}({Literal(m.Name)}, &{ClassOf()}.{fn})");
            Note(m.IsStatic ? "sset" : "set", m.Name, tn);
        }
    }

    /// <summary>
    /// Wraps the lines written by the callback in the same signature and try/catch that EmitMethod
    /// emits. The callback supplies its own indentation and must end with a return, since nothing
    /// is added after it.
    /// </summary>
    private void Entry(string fn, string member, Action<StringBuilder> body)
    {
        _code.AppendLine($"        {Uco}");
        _code.AppendLine($"        public static int {fn}(global::System.IntPtr L)");
        _code.AppendLine("        {");
        _code.AppendLine("            try");
        _code.AppendLine("            {");
        var b = new StringBuilder();
        body(b);
        _code.Append(b);
        _code.AppendLine("            }");
        _code.AppendLine($"            catch (global::System.Exception e) {{ return {S}.Fail(L, e, {Literal(member)}); }}");
        _code.AppendLine("        }");
    }

    /// <summary>
    /// Stores the record as C# tuple text, not as data, so the strings pass through Literal and the
    /// type is written as a typeof expression.
    /// </summary>
    private void Note(string kind, string name, string typeName) =>
        _surface.Add($"({Literal(kind)}, {Literal(_path)}, {Literal(name)}, typeof({typeName}))");

    // ---- Text ----
    private static string Literal(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, true);

    /// <summary>
    /// Needed where a member is used by its own name: one called lock becomes self.@lock. Wrapper
    /// names carry a prefix and locals are p0, p1 and so on, so those need no escape, and Lua sees
    /// the plain name.
    /// </summary>
    private static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

    /// <summary>
    /// This method hides Roslyn's class of the same name inside the emitter, hence the full
    /// qualification. GetKeywordKind knows reserved words only; contextual ones such as value are
    /// valid identifiers and stay as they are.
    /// </summary>
    private static bool SyntaxFacts(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

    /// <summary>
    /// Makes text usable inside an identifier by replacing each character that is not a letter or
    /// digit: "A.B&lt;C&gt;" becomes "A_B_C_". A leading digit is kept, so the result needs a
    /// prefix to stand as a name by itself.
    /// </summary>
    private static string Safe(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}
