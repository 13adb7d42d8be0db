using Orvan.Resource;

namespace Orvan.TornWriteProbe;

/// <summary>The two contents the probe writes in turn; the test compares the target with them.</summary>
public static class ProbeContent
{
    /// <summary>The size of each content in bytes: large enough that a kill usually lands inside a write.</summary>
    public const int Size = 8 * 1024 * 1024;

    /// <summary>Creates content <paramref name="which"/> (0 = A, 1 = B): the same bytes in every process.</summary>
    public static byte[] Create(int which)
    {
        var bytes = new byte[Size];
        new Random(1000 + which).NextBytes(bytes);
        return bytes;
    }
}

/// <summary>
/// Usage: <c>Orvan.TornWriteProbe &lt;path&gt;</c>. Writes content B, A, B, … to the path through
/// <see cref="OOvvWaitForFileWrite"/> until it is killed; prints "writing" before the first write.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Orvan.TornWriteProbe <path>");
            return 2;
        }
        string path = args[0];
        byte[][] contents = [ProbeContent.Create(1), ProbeContent.Create(0)];
        Console.WriteLine("writing");
        Console.Out.Flush();
        for (long i = 0; ; i++)
        {
            var write = new OOvvWaitForFileWrite(path, contents[i & 1], -1);
            SpinWait.SpinUntil(() => !write.keepWaiting);
            if (!string.IsNullOrEmpty(write.error))
            {
                Console.Error.WriteLine(write.error);
                return 1;
            }
        }
    }
}
