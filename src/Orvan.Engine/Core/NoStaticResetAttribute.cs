namespace Orvan.Engine;

/// <summary>
/// Marks a static field, property or event whose value must survive <see cref="StaticState.ResetAll"/>: a
/// cache that is a pure function of the code, a constant table, a subscription made once by a static
/// constructor. The reason says which, for the reader and for the test that finds unreset state.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, AllowMultiple = false, Inherited = false)]
public sealed class NoStaticResetAttribute : Attribute
{
    /// <summary>Marks the member as kept across resets for <paramref name="reason"/>.</summary>
    public NoStaticResetAttribute(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Reason = reason;
    }

    /// <summary>Gets why the value survives a reset.</summary>
    public string Reason { get; }
}
