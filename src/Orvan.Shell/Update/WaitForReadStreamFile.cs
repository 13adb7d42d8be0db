using System.Collections;
using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Reads a file packaged with the app through the engine's request (on Android the packaged files can only be
/// reached that way). Run <see cref="Read"/> as a frame task and wait for it; then read <see cref="text"/> or
/// <see cref="bytes"/>, which stay empty when the read failed (the failure is logged).
/// </summary>
public sealed class WaitForReadStreamFile
{
    private EngineRequest? _request;

    /// <summary>Prepares a read of the package file <paramref name="name"/> (relative name, e.g. "version.txt").</summary>
    public WaitForReadStreamFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_strPath = ResourcePath.GetStreamWwwPath(name);
    }

    /// <summary>Gets the package URL (or path) read, or null after <see cref="Unload"/>.</summary>
    public string? m_strPath { get; private set; }

    /// <summary>Gets the text read, or "" before a read, after a failure and after <see cref="Unload"/>.</summary>
    public string text => _request?.Text ?? "";

    /// <summary>Gets the bytes read, or an empty array before a read, after a failure and after <see cref="Unload"/>; do not change the array.</summary>
    public byte[] bytes => _request?.Bytes ?? [];

    /// <summary>Reads the file: a frame-stepped task that ends when the request is done.</summary>
    public IEnumerator Read()
    {
        string path = m_strPath
            ?? throw new InvalidOperationException("WaitForReadStreamFile was unloaded; create a new one to read again.");
        _request?.Dispose();
        var request = EngineRequest.Get(path);
        _request = request;
        yield return request;

        if (!string.IsNullOrEmpty(request.Error))
        {
            ShellUtils.GameError(string.Format("ReadStreamFile failed! path = {0}", path), true);
            ShellUtils.GameError(string.Format("ReadStreamFile failed! errorCode = {0}", request.Error));
        }
    }

    /// <summary>Disposes the request (cancelling it if it still runs) and forgets the path; <see cref="text"/> and <see cref="bytes"/> are empty afterwards.</summary>
    public void Unload()
    {
        _request?.Dispose();
        _request = null;
        m_strPath = null;
    }
}
