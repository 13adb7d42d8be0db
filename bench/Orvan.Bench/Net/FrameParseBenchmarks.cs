using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Orvan.Core;

namespace Orvan.Bench.Net;

/// <summary>
/// The receive stream's parse-and-dispatch pass over 1 MiB of server frames as they come off loopback, handed to a
/// handler that reads one int: small frames of 16, 64 and 256 bytes (header included). Each invocation queues the
/// block and parses all of it, so the time per invocation is the time per MiB.
/// </summary>
[MemoryDiagnoser]
public class FrameParseBenchmarks
{
    private const int BlockBytes = 1024 * 1024;

    [Params(16, 64, 256)]
    public int FrameBytes { get; set; }

    private byte[] _block = [];
    private SocketReceiveStream _stream = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        int frames = BlockBytes / FrameBytes;
        _block = new byte[frames * FrameBytes];
        var random = new Random(3);
        for (int f = 0; f < frames; f++)
        {
            Span<byte> frame = _block.AsSpan(f * FrameBytes, FrameBytes);
            random.NextBytes(frame);
            BinaryPrimitives.WriteInt32BigEndian(frame, FrameBytes);
            BinaryPrimitives.WriteUInt16BigEndian(frame[4..], (ushort)(f & 0x7FFF));
            frame[6] = 0;
        }
        _stream = new SocketReceiveStream { onMessage = (cmd, r) => _sum += cmd + r.ReadInt() };
    }

    [Benchmark]
    public long Parse1MiB()
    {
        _stream.Enqueue(_block);
        _stream.Update();
        return _sum;
    }
}
