namespace Orvan.Pack;

/// <summary>Bad input to the packer (options, rules, settings or content); the message is one line naming the cause.</summary>
public sealed class PackException : Exception
{
    /// <summary>Creates the error; line breaks in <paramref name="message"/> are folded so the reason stays on one line.</summary>
    public PackException(string message, Exception? inner = null) : base(OneLine(message), inner) { }

    internal static string OneLine(string s) =>
        string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
