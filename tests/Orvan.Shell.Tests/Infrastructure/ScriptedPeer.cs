using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Orvan.Core;

namespace Orvan.Shell.Tests;

/// <summary>
/// A real TCP server on 127.0.0.1 that accepts one client and sends exactly the bytes a test gives it: the
/// stand-in for a game server that misbehaves on purpose.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _peer;

    public ScriptedPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Gets the accepted client's socket, waiting for it.</summary>
    public Socket Peer => _peer ??= _listener.AcceptSocket();

    public void Send(ReadOnlySpan<byte> bytes) => Peer.Send(bytes);

    /// <summary>Closes the accepted connection from the server's side.</summary>
    public void ClosePeer()
    {
        Peer.Shutdown(SocketShutdown.Both);
        Peer.Close();
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes the client sent.</summary>
    public byte[] Receive(int count)
    {
        byte[] buffer = new byte[count];
        Peer.ReceiveTimeout = 10_000;
        int got = 0;
        while (got < count)
        {
            int n = Peer.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return buffer;
    }

    /// <summary>Builds a server frame: 32-bit length including the 7-byte header, 16-bit id, compression flag, body.</summary>
    public static byte[] Frame(ushort cmd, ReadOnlySpan<byte> body, bool zip = false)
    {
        byte[] f = new byte[7 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, f.Length);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), cmd);
        f[6] = zip ? (byte)1 : (byte)0;
        body.CopyTo(f.AsSpan(7));
        return f;
    }

    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
    }
}

/// <summary>Collects what a connection hands to its callback, and pumps it until something arrives.</summary>
public sealed class MessageLog
{
    public readonly List<(ushort Cmd, byte[] Body, string[] Strings)> Items = [];

    /// <summary>Records a message: its reader's whole remaining bytes, and for a status id the two strings of its body.</summary>
    public void Add(ushort cmd, ByteReader reader)
    {
        uint at = reader.intReadIndex;
        string[] strings = cmd is >= 101 and <= 104 ? [reader.ReadString(), reader.ReadString()] : [];
        reader.intReadIndex = at;
        var bytes = new List<byte>();
        while (!reader.isReadEnd) bytes.Add(reader.ReadByte());
        Items.Add((cmd, bytes.ToArray(), strings));
    }

    public IEnumerable<ushort> Ids => Items.Select(i => i.Cmd);

    /// <summary>Pumps <paramref name="pump"/> (about a 20 ms tick each) until <paramref name="done"/>; fails after a generous wait.</summary>
    public static void PumpUntil(Action pump, Func<bool> done, string what)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > giveUp) Assert.Fail("gave up waiting for " + what);
            pump();
            Thread.Sleep(1);
        }
    }
}
