/*
 * Feeds generated bytes to SocketReceiveStream and ByteReader and checks rules that must hold for
 * any input. The parser tests queue bytes with Enqueue, let Update turn them into onMessage or
 * onProtocolError calls, and then compare what was delivered or what is still queued. The reader
 * test runs random operations beside a small model built on BinaryPrimitives, where the local
 * position at must stay equal to the reader's own index. CsCheck shrinks a failing sample, so each
 * sample builds its own parser or reader and shares nothing with the next.
 */
using System.Buffers.Binary;
using CsCheck;
using Orvan.Core;

namespace Orvan.Shell.Tests;

/// <summary>Properties of the frame parser and the reader over generated input: any cut of the stream, any bytes.</summary>
public sealed class FrameParserPropertyTests : ShellTestState
{
    // .NET's deflater writes nothing at all for an empty input, so an empty body is never sent compressed.
    private static readonly Gen<(ushort Cmd, byte[] Body, bool Zip)> GenFrame =
        Gen.Select(Gen.UShort, Gen.Byte[0, 8].Array[0, 3000], Gen.Bool, (cmd, body, zip) => (cmd, body, zip && body.Length > 0));

    /// <summary>
    /// The zip flag has to agree with the body, so the same tuple field decides both whether to
    /// deflate and what the header says.
    /// </summary>
    private static byte[] Wire((ushort Cmd, byte[] Body, bool Zip) f) =>
        ScriptedPeer.Frame(f.Cmd, f.Zip ? ScriptedPeer.Deflate(f.Body) : f.Body, f.Zip);

    [Fact]
    public void Any_cut_of_a_valid_stream_gives_the_same_messages_in_order()
    {
        Gen.Select(GenFrame.List[1, 12], Gen.Int[1, 700].Array[1, 40]).Sample((frames, cuts) =>
        {
            byte[] stream = frames.SelectMany(Wire).ToArray();
            var got = new List<(ushort, byte[])>();
            // Rest copies the body inside the callback, because the parser reuses its body buffer
            // for later frames and a kept reader would show their bytes.
            var parser = new SocketReceiveStream { onMessage = (cmd, r) => got.Add((cmd, Rest(r))) };
            string? protocolError = null;
            parser.onProtocolError = t => protocolError = t;
            int at = 0, i = 0;
            while (at < stream.Length)
            {
                // The cut sizes repeat in a cycle and the last one is trimmed: cuts of 3 and 5
                // over 10 bytes give 3, 5 and 2. Each cut is at least 1, so the loop ends.
                int n = Math.Min(cuts[i++ % cuts.Length], stream.Length - at);
                parser.Enqueue(stream.AsSpan(at, n));
                at += n;
                parser.Update();
            }

            Assert.Null(protocolError);
            Assert.Equal(frames.Count, got.Count);
            for (int k = 0; k < frames.Count; k++)
            {
                var (cmd, body) = got[k];
                Assert.Equal(frames[k].Cmd, cmd);
                if (frames[k].Zip) Assert.Equal(frames[k].Body, body); // ends exactly at the inflated length
                else
                {
                    // A plain body is read from a buffer that may be longer than the body, so the
                    // frame's own bytes come first and the remainder has to be zeros.
                    Assert.Equal(frames[k].Body, body[..frames[k].Body.Length]);
                    Assert.All(body[frames[k].Body.Length..], b => Assert.Equal(0, b));
                }
            }
        }, iter: 300);
    }

    [Fact]
    public void Arbitrary_bytes_never_throw_and_never_make_a_body_beyond_the_cap()
    {
        const int cap = 4096;
        Gen.Byte.Array[0, 6000].Sample(bytes =>
        {
            int longest = 0;
            var parser = new SocketReceiveStream
            {
                MaxFrameLength = cap,
                MaxInflatedLength = 64 * 1024,
                onMessage = (_, r) => longest = Math.Max(longest, r.intByteLen),
            };
            bool stopped = false;
            parser.onProtocolError = _ => stopped = true;
            parser.Enqueue(bytes);
            parser.Update();
            parser.Update();

            Assert.True(longest <= 64 * 1024);
            if (!stopped)
            {
                // Without a protocol error every header read had a length within 7..cap.
                Assert.True(parser.QueuedBytes < cap);
            }
        }, iter: 500);
    }

    [Fact]
    public void A_length_field_outside_7_to_the_cap_always_stops_the_parser()
    {
        Gen.Int.Where(l => l < 7 || l > 1000).Sample(length =>
        {
            // Seven bytes make a complete header, enough for the length to be judged; id and flag
            // stay zero.
            byte[] header = new byte[7];
            BinaryPrimitives.WriteInt32BigEndian(header, length);
            int messages = 0;
            string? error = null;
            var parser = new SocketReceiveStream { MaxFrameLength = 1000, onMessage = (_, _) => messages++, onProtocolError = t => error = t };
            parser.Enqueue(header);
            // A valid frame queued behind the bad header must not be delivered either: after a bad
            // length there is no known place where the next frame starts, so the queue has to end
            // up empty.
            parser.Enqueue(ScriptedPeer.Frame(1, [1, 2, 3]));
            parser.Update();

            Assert.Equal(0, messages);
            Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
            Assert.Equal(0, parser.QueuedBytes);
        });
    }

    private enum Op { Bool, Byte, SByte, Short, UShort, Int, UInt, Long, ULong, String, Bytes }

    [Fact]
    public void Reader_operations_match_a_big_endian_model_or_fail_without_moving_past_the_end()
    {
        Gen.Select(Gen.Byte.Array[0, 64], Gen.Enum<Op>().Array[1, 30]).Sample((data, ops) =>
        {
            var reader = new ByteReader(data);
            int at = 0;
            foreach (var op in ops)
            {
                // Bytes the operation needs before anything else can be known; for String and
                // Bytes that is just the 16-bit count.
                int width = op switch { Op.Bool or Op.Byte or Op.SByte => 1, Op.Short or Op.UShort or Op.String or Op.Bytes => 2, Op.Int or Op.UInt => 4, _ => 8 };
                // ReadBoolean is the exception at the end of the data: it gives false and does not
                // throw, and the model's position stays where it was.
                if (op == Op.Bool && at >= data.Length)
                {
                    Assert.False(reader.ReadBoolean());
                    continue;
                }
                if (at + width > data.Length)
                {
                    // A fixed-width read that does not fit must fail before it moves the index.
                    Assert.Throws<IndexOutOfRangeException>(() => Read(reader, op));
                    Assert.Equal((uint)at, reader.intReadIndex);
                    return;
                }
                ReadOnlySpan<byte> s = data.AsSpan(at);
                if (op is Op.String or Op.Bytes)
                {
                    // The two counts differ in sign: FF FF is -1 for a string, which then takes
                    // its 2 count bytes and no more, but 65535 for a byte array, which cannot fit
                    // in 64 bytes and must throw.
                    int n = op == Op.String ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
                    if (n > 0 && at + 2 + n > data.Length)
                    {
                        // The sample ends here without checking the index, as the count may
                        // already have been consumed.
                        Assert.Throws<IndexOutOfRangeException>(() => Read(reader, op));
                        return;
                    }
                    object v = Read(reader, op);
                    // Only byte arrays are compared by content; for strings the check is how far
                    // the reader advanced.
                    if (op == Op.Bytes) Assert.Equal(data.AsSpan(at + 2, n).ToArray(), (byte[])v);
                    at += 2 + Math.Max(n, 0);
                }
                else
                {
                    object expected = op switch
                    {
                        Op.Bool => s[0] != 0,
                        Op.Byte => s[0],
                        Op.SByte => (sbyte)s[0],
                        Op.Short => BinaryPrimitives.ReadInt16BigEndian(s),
                        Op.UShort => BinaryPrimitives.ReadUInt16BigEndian(s),
                        Op.Int => BinaryPrimitives.ReadInt32BigEndian(s),
                        Op.UInt => BinaryPrimitives.ReadUInt32BigEndian(s),
                        Op.Long => BinaryPrimitives.ReadInt64BigEndian(s),
                        _ => (object)BinaryPrimitives.ReadUInt64BigEndian(s),
                    };
                    Assert.Equal(expected, Read(reader, op));
                    at += width;
                }
                Assert.Equal((uint)at, reader.intReadIndex);
                Assert.Equal(at >= data.Length, reader.isReadEnd);
            }
        }, iter: 1000);
    }

    private static object Read(ByteReader r, Op op) => op switch
    {
        Op.Bool => r.ReadBoolean(),
        Op.Byte => r.ReadByte(),
        Op.SByte => r.ReadSByte(),
        Op.Short => r.ReadShort(),
        Op.UShort => r.ReadUShort(),
        Op.Int => r.ReadInt(),
        Op.UInt => r.ReadUInt(),
        Op.Long => r.ReadLong(),
        Op.ULong => r.ReadULong(),
        Op.String => r.ReadString(),
        _ => r.ReadByteArr(),
    };

    /// <summary>
    /// Drains from the current index to the reader's end, so zero padding behind a plain body is
    /// part of the result.
    /// </summary>
    private static byte[] Rest(ByteReader r)
    {
        var bytes = new List<byte>();
        while (!r.isReadEnd) bytes.Add(r.ReadByte());
        return bytes.ToArray();
    }
}
