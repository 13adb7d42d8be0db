using Orvan.Engine;

namespace Orvan.Resource;

/// <summary>
/// Copies the packaged Lua scripts (the text assets of the pack "lua/lua") to "luabytes/&lt;name&gt;" in the writable
/// folder on a new worker thread. The bytes are written as packaged (still scrambled; the Lua loader descrambles
/// them). While the copy runs, <see cref="Instance"/> serves the scripts from memory through <see cref="GetLuaBytes"/>.
/// </summary>
/// <remarks>
/// The names and byte arrays are taken on the creating (main) thread, so the pack can be unloaded at once. The worker
/// gets the writable folder as a string and makes no engine call. A name that is not a safe relative name would
/// escape "luabytes/": it is never written nor served, but logged and counted in <see cref="intFailedNum"/>.
/// Every file goes through the atomic replacement, so a kill mid-copy never leaves a torn script.
/// </remarks>
public sealed class OOvvWaitForCopyLua : FileTaskWait
{
    /// <summary>The folder under the writable folder that receives the scripts.</summary>
    public const string LuaBytesFolder = "luabytes/";

    // The running copy, or null; read by the Lua loader on the main thread, cleared by the worker.
    private static volatile OOvvWaitForCopyLua? m_instance;

    // Scripts processed so far (written, skipped or refused); written by the worker, read for display.
    private int m_intHasCopyNum;
    // Scripts refused because their name would leave the folder.
    private int m_intFailedNum;

    private readonly UpdateStateMVo m_stateVo;
    private readonly Action? m_onCopyEnd;

    // ---- Scripts ----
    /// <summary>The script names (the text assets' names), in pack order.</summary>
    public readonly string[] m_arrLuaName;
    /// <summary>The script contents, in the same order as <see cref="m_arrLuaName"/>.</summary>
    public readonly byte[][] m_arrLuaBytes;
    /// <summary>The contents by name (safe names only); of two equal names the first wins.</summary>
    public readonly Dictionary<string, byte[]> m_dicLuaBytes = new(StringComparer.Ordinal);
    /// <summary>The writable folder + "/", taken on the creating thread.</summary>
    public readonly string m_basePath;

    /// <summary>
    /// Starts copying <paramref name="luaAssets"/> (the text assets of the Lua pack); every processed script advances
    /// <see cref="UpdateStateMVo.m_currentUncompressSize"/> of <paramref name="stateVo"/>, and <paramref name="onEnd"/> is
    /// called on the worker thread once the copy is over (also after a failure). Call it on the main thread.
    /// </summary>
    public OOvvWaitForCopyLua(IReadOnlyList<TextBlob> luaAssets, UpdateStateMVo stateVo, Action? onEnd) : base(started: true)
    {
        ArgumentNullException.ThrowIfNull(luaAssets);
        ArgumentNullException.ThrowIfNull(stateVo);
        m_stateVo = stateVo;
        m_onCopyEnd = onEnd;
        m_basePath = ResourcePath.oOpplocalFilePath;

        m_arrLuaName = new string[luaAssets.Count];
        m_arrLuaBytes = new byte[luaAssets.Count][];
        for (int i = 0; i < luaAssets.Count; i++)
        {
            var asset = luaAssets[i] ?? throw new ArgumentException("The Lua asset list holds a null entry.", nameof(luaAssets));
            // The array reference is kept: unloading the pack drops the asset's reference, not the array.
            m_arrLuaName[i] = asset.Name;
            m_arrLuaBytes[i] = asset.Bytes;
            if (!ResourcePath.IsSafeRelativeName(asset.Name)) continue;
            if (!m_dicLuaBytes.TryAdd(asset.Name, asset.Bytes))
                ShellUtils.GameDebug("same key lua:" + asset.Name);
        }

        m_instance = this;
        StartWorker(Copy);
    }

    // ---- State ----
    /// <summary>Gets the running copy, or null when none runs.</summary>
    public static OOvvWaitForCopyLua? Instance => m_instance;

    /// <summary>Gets the number of scripts processed so far.</summary>
    public int intHasCopyNum => Volatile.Read(ref m_intHasCopyNum);

    /// <summary>Gets the number of scripts refused because their name is not a safe relative name.</summary>
    public int intFailedNum => Volatile.Read(ref m_intFailedNum);

    // ---- Serving ----
    /// <summary>Gets the contents of the script <paramref name="file"/>, or an empty array when the copy does not hold it; do not change the array.</summary>
    public byte[] GetLuaBytes(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        bool found = m_dicLuaBytes.TryGetValue(file, out byte[]? bytes);
        ShellUtils.GameDebug(file + "=GetLuaBytes=" + found);
        return found ? bytes! : [];
    }

    /// <summary>Clears <see cref="Instance"/> when it is this copy.</summary>
    public void Close() => Interlocked.CompareExchange(ref m_instance, null, this);

    /// <summary>Gets the writable-folder path of <paramref name="path"/> without engine calls.</summary>
    public string GetDecompressFilePath(string path) => m_basePath + path + ResourcePath.oOppassetBundleSuffix;

    // ---- Worker ----
    private void Copy()
    {
        for (int i = 0; i < m_arrLuaName.Length; i++)
        {
            Interlocked.Increment(ref m_intHasCopyNum);
            Interlocked.Increment(ref m_stateVo.m_currentUncompressSize);

            string name = m_arrLuaName[i];
            if (!ResourcePath.IsSafeRelativeName(name))
            {
                Interlocked.Increment(ref m_intFailedNum);
                error ??= "unsafe lua key refused:" + name;
                ShellUtils.GameError("CopyLua: unsafe lua key refused:" + name);
                continue;
            }
            try
            {
                string path = GetDecompressFilePath(LuaBytesFolder + name);
                // An existing file is kept: with two equal names the first one's contents stay.
                if (!File.Exists(path)) AtomicFile.WriteAllBytes(path, m_arrLuaBytes[i]);
            }
            catch (Exception e)
            {
                error = e.ToString();
                return;
            }
        }
    }

    protected override void MarkComplete()
    {
        base.MarkComplete();
        Close();
        try
        {
            m_onCopyEnd?.Invoke();
        }
        catch (Exception e)
        {
            // On the worker thread an escaping exception would end the process.
            ShellUtils.GameError("CopyLua: the end action failed: " + e);
        }
    }

    /// <summary>Forgets the running copy (tests only).</summary>
    [StaticReset]
    internal static void ResetForTests() => m_instance = null;
}
