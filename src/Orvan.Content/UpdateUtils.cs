using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Orvan.Engine;
using Orvan.Resource;
using ProtoBuf;

/// <summary>
/// The update's file helpers: MD5 in the form the asset list carries, record (de)serialisation, whole-file
/// creation and folder clearing. Every member is safe to call from a worker thread; none touches the engine
/// except <see cref="UnSerialzeToT{T}"/>, which writes to the thread-safe <see cref="LogHub"/>.
/// </summary>
public static class UpdateUtils
{
    // ---- Hashing ----
    /// <summary>Computes the MD5 of <paramref name="bytes"/> as 32 lower-case hexadecimal digits; any failure is thrown as an <see cref="InvalidOperationException"/> whose message is "GetMD5 error:" + the failure's message.</summary>
    public static string GetMD5(byte[] bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5 error:" + e.Message, e);
        }
    }

    /// <summary>Computes the MD5 of the UTF-8 bytes of <paramref name="str1"/>, in the same form and with the same failure rule as <see cref="GetMD5(byte[])"/>.</summary>
    public static string GetMD5(string str1)
    {
        byte[] bytes;
        try
        {
            ArgumentNullException.ThrowIfNull(str1);
            bytes = Encoding.UTF8.GetBytes(str1);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5 error:" + e.Message, e);
        }
        return GetMD5(bytes);
    }

    // ---- Compression ----
    /// <summary>Inflates the whole zlib stream <paramref name="data"/>; null when it is not a valid stream.</summary>
    public static byte[]? DeComPress(byte[] data) => ZlibCompress.DecompressBytes(data);

    // ---- Files ----
    /// <summary>Writes the UTF-8 bytes (no byte-order mark) of <paramref name="content"/> to <paramref name="path"/>, as <see cref="CreateFile(string, byte[])"/>.</summary>
    public static void CreateFile(string path, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        CreateFile(path, Encoding.UTF8.GetBytes(content));
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, creating the folder up to the last "/" first; I/O errors propagate.</summary>
    public static void CreateFile(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        int slash = path.LastIndexOf('/');
        if (slash > 0)
        {
            string folder = path[..slash];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        if (File.Exists(path)) File.Delete(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>Deletes every file in the folder <paramref name="path"/> and every subfolder; the folder itself goes too when <paramref name="deleRoot"/> is true. A missing folder is no error.</summary>
    public static void DeleteAllFile(string path, bool deleRoot)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path)) return;
        foreach (string file in Directory.GetFiles(path))
        {
            // A link is removed as a link; setting attributes through it would change its target.
            var info = new FileInfo(file);
            if (info.LinkTarget is null) info.Attributes = FileAttributes.Normal;
            info.Delete();
        }
        foreach (string folder in Directory.GetDirectories(path))
        {
            // Never descend through a link to a folder: that would empty a folder outside this tree.
            if (new DirectoryInfo(folder).LinkTarget is not null) Directory.Delete(folder);
            else DeleteAllFile(folder, true);
        }
        if (deleRoot) Directory.Delete(path, true);
    }

    // ---- Records ----
    /// <summary>Encodes <paramref name="message"/> (a Protocol Buffers record, by its run-time type) into a new array of exactly the encoded length; errors propagate.</summary>
    public static byte[] SerializeToBytes(object message)
    {
        ArgumentNullException.ThrowIfNull(message);
        using var stream = new MemoryStream();
        Serializer.NonGeneric.Serialize(stream, message);
        return stream.ToArray();
    }

    /// <summary>Decodes one <typeparamref name="T"/> from the whole of <paramref name="buffer"/>; false for a null or empty buffer, and false with the log line "UnSerialzeToT error!" when decoding fails.</summary>
    public static bool UnSerialzeToT<T>(byte[]? buffer, [MaybeNullWhen(false)] out T result)
    {
        result = default;
        if (buffer is null || buffer.Length == 0) return false;
        try
        {
            RecordModel.WaitUntilPrepared();
            result = Serializer.Deserialize<T>(new ReadOnlySpan<byte>(buffer));
            return result is not null;
        }
        catch (Exception)
        {
            result = default;
            // The message is fixed and carries nothing private, so it goes to the log unmasked.
            LogHub.Info("UnSerialzeToT error!");
            return false;
        }
    }
}
