using System.Diagnostics;
using Orvan.Lua;

namespace Orvan.Core;

/// <summary>
/// Registers every exported type with a script state. The body of <see cref="BindGenerated"/> is written at build time
/// from the binding list, so the scripts' surface follows the code without hand-written glue.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>Registers the whole binding surface with <paramref name="state"/> and logs how long it took.</summary>
    public static void Bind(ScriptState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        long start = Stopwatch.GetTimestamp();
        BindGenerated(state);
        ShellUtils.GameDebug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Register lua type cost time: {0}", Stopwatch.GetElapsedTime(start).TotalSeconds), false);
    }

    static partial void BindGenerated(ScriptState state);
}
