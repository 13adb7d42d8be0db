namespace Orvan.Engine;

/// <summary>
/// Marks a parameterless static void method that puts its type's static state back to a fresh process, so
/// <see cref="StaticState.ResetAll"/> calls it. A type whose reset is also needed at run time keeps calling
/// the method itself; the mark only adds it to the process-wide reset.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StaticResetAttribute : Attribute
{
    /// <summary>
    /// Gets the place of the method among the resets of its assembly: lower runs first (default 0); equal
    /// orders run by type and method name.
    /// </summary>
    public int Order { get; init; }
}
