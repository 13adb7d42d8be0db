namespace Orvan.Engine;

/// <summary>The kind of a log entry; the numbers are fixed because scripts compare them.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
