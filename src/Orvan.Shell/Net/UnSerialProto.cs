using Orvan.Engine;

namespace Orvan.Core;

/// <summary>The background decoder of records for the scripts.</summary>
public class UnSerialProto
{
    private static UnSerialProto? _instance;

    /// <summary>Gets the single decoder, created on first use.</summary>
    public static UnSerialProto Instance => _instance ??= new UnSerialProto();

    [StaticReset]
    internal static void ResetForTests() => _instance = null;

    /// <summary>Stops the worker if one runs (none runs until a decode is queued).</summary>
    public void StopUnSerialize() { }
}
