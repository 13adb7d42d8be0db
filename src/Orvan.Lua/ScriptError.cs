using System.Globalization;

namespace Orvan.Lua;

/// <summary>A script error as reported once to the state's error sink: the message and the Lua traceback.</summary>
/// <param name="Message">The error message, with the "chunk:line:" position Lua put in front when it had one.</param>
/// <param name="Traceback">The "stack traceback:" lines, or "" when there were none.</param>
public sealed record ScriptError(string Message, string Traceback)
{
    /// <summary>Gets the chunk name of the message's position ("Main.lua" in "Main.lua:3: boom"), or null.</summary>
    public string? Chunk => SplitPosition().Chunk;

    /// <summary>Gets the line of the message's position, or 0.</summary>
    public int Line => SplitPosition().Line;

    internal static ScriptError Parse(string text)
    {
        const string Marker = "\nstack traceback:";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? new(text, "") : new(text[..at], text[(at + 1)..]);
    }

    private (string? Chunk, int Line) SplitPosition()
    {
        // "name:12: text"; the name itself may hold colons, so take the first ":<digits>:".
        for (int i = Message.IndexOf(':'); i > 0; i = Message.IndexOf(':', i + 1))
        {
            int j = i + 1;
            while (j < Message.Length && char.IsAsciiDigit(Message[j])) j++;
            if (j > i + 1 && j < Message.Length && Message[j] == ':')
                return (Message[..i], int.Parse(Message.AsSpan(i + 1, j - i - 1), CultureInfo.InvariantCulture));
        }
        return (null, 0);
    }

    /// <summary>Gets the message and the traceback on separate lines.</summary>
    public override string ToString() => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;
}

/// <summary>A script the module searcher found: its bytes and the chunk name errors and tracebacks show.</summary>
/// <param name="Bytes">Lua source, or bytecode when <see cref="ScriptStateOptions.AllowBinaryScripts"/> is on.</param>
/// <param name="ChunkName">The name as the content folder has it, for example "Game/Main.lua".</param>
public sealed record ScriptChunk(byte[] Bytes, string ChunkName);

/// <summary>How a state is set up.</summary>
public sealed record ScriptStateOptions
{
    /// <summary>Gets the sink of script errors (each reported once); null logs them to <see cref="Orvan.Engine.LogHub"/> as exceptions.</summary>
    public Action<ScriptError>? ErrorSink { get; init; }

    /// <summary>Gets the sink of <c>print</c>; null writes to <see cref="Orvan.Engine.LogHub"/>.</summary>
    public Action<string>? PrintSink { get; init; }

    /// <summary>
    /// Gets the scripts' source for <c>require</c>: given a module name that stays inside the scripts' folder, the
    /// script or null when there is none. Null: only preloaded modules can be required.
    /// </summary>
    public Func<string, ScriptChunk?>? ScriptSource { get; init; }

    /// <summary>Gets whether scripts from <see cref="ScriptSource"/> may be bytecode (the host's own packer output).</summary>
    public bool AllowBinaryScripts { get; init; }

    /// <summary>
    /// Gets whether C# functions are reached through the native call trampolines when their library loads (the
    /// default; cheaper calls and property reads). False, or ORVAN_LUA_NATIVE=0 in the environment, keeps the
    /// Lua-side wrappers. Both raise a failure where the script called.
    /// </summary>
    public bool NativeCalls { get; init; } = true;
}
