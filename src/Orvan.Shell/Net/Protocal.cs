namespace Orvan.Core;

/// <summary>
/// Message ids of the status messages a connection puts into its own message stream. They share the id space with
/// server messages: a server message with one of these ids reaches the handler exactly like a status message.
/// </summary>
public static class Protocal
{
    /// <summary>The connection is established; text "Sus".</summary>
    public const ushort Connect = 101;
    /// <summary>The connection is lost or failed with an error; text is the error's description.</summary>
    public const ushort Exception = 102;
    /// <summary>The connection was closed on request; empty text.</summary>
    public const ushort Disconnect = 103;
    /// <summary>The connect attempt timed out ("Timeout") or completed without a connection (empty text).</summary>
    public const ushort ConnectTimeOut = 104;
}

/// <summary>Reason given to a connection's teardown; each maps to one status message id.</summary>
public enum DisType
{
    /// <summary>Lost or failed with an error: status 102.</summary>
    Exception = 0,
    /// <summary>Closed on request: status 103.</summary>
    Disconnect = 1,
    /// <summary>The connect attempt ran out of time or did not connect: status 104.</summary>
    ConnectTimeOut = 2,
}

/// <summary>A message waiting for the main thread: its id and a reader over its body.</summary>
public readonly record struct SocketData(ushort cmd, ByteReader reader);
