using Orvan.Engine;

/// <summary>
/// The on-screen debug console, kept on "Main Camera". While <see cref="bUse"/> is on, the shell's
/// hidden log lines are written in full.
/// </summary>
public class LogToScreen : Component
{
    /// <summary>Whether the on-screen console is in use; read by the logging calls on any thread.</summary>
    public static volatile bool bUse;

    [StaticReset]
    internal static void ResetForTests() => bUse = false;
}
