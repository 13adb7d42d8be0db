using System.Text;
using Orvan.Core;
using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Pack;

/// <summary>
/// Plans the chat word filter's archive "config/proxy" from the rules' word list: a UTF-8 text with one forbidden word
/// a line becomes the trie (<see cref="KeyWordTreeB"/>) of the text asset "data_chat_key_word". A content team edits
/// words, never binary data. A line the trie cannot take is left out with a warning naming it; no line stops the run.
/// </summary>
internal static class WordListPlan
{
    /// <summary>The archive the shell's word-filter module loads.</summary>
    public const string Archive = "config/proxy";
    /// <summary>The asset of the trie inside it.</summary>
    public const string TrieAsset = "data_chat_key_word";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Plan(string source, string? file, HashSet<string> files, Action<string, string> claim, List<string> warnings, List<PlannedPack> packs)
    {
        if (file is null) return;
        if (!PackPlan.IsCleanRelative(file))
            throw new PackException($"{PackRules.FileName}: \"keyWords\": \"{file}\" is not a safe relative path");
        if (!files.Contains(file))
            throw new PackException($"{PackRules.FileName}: the word list \"{file}\" was not found");
        claim(file, "the word list");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path.Combine(source, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{file}: cannot be read ({e.Message})", e);
        }
        var root = Build(bytes, (line, why) => warnings.Add($"{file} line {line}: {why}"), out int words);
        if (words == 0) warnings.Add($"{file}: no words; the filter lets every text through");
        var asset = new SourceAsset(file, Archive + "/" + TrieAsset, TrieAsset, AssetKind.Blob) { Body = Serialize(root) };
        // Reached by archive name, so no merge entries.
        packs.Add(new PlannedPack(Archive, "the word list", merged: false, compress: false, [asset]));
    }

    /// <summary>
    /// Builds the trie of a word list, one word a line in file order. Blank lines, repeats, lines that are not UTF-8,
    /// hold control characters or are longer than <see cref="KeyWordTreeB.MaxWordLength"/> code units are left out;
    /// a byte-order mark is dropped and surrounding spaces are trimmed. Each such line is reported to <paramref name="warn"/>.
    /// </summary>
    public static KeyWordTreeB Build(byte[] bytes, Action<int, string> warn, out int words)
    {
        var root = new KeyWordTreeB();
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        words = 0;
        int line = 0;
        for (int start = 0; start <= bytes.Length;)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) end = bytes.Length;
            line++;
            var raw = new ReadOnlySpan<byte>(bytes, start, end - start);
            bool last = end == bytes.Length;
            start = end + 1;
            if (raw.EndsWith((ReadOnlySpan<byte>)[(byte)'\r'])) raw = raw[..^1];
            // The final newline ends the last line; it does not open a blank one.
            if (last && raw.IsEmpty && line > 1) break;

            string word;
            try
            {
                word = StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                warn(line, "not UTF-8 text; left out");
                continue;
            }
            if (word.Contains('\uFEFF'))
            {
                warn(line, "byte-order mark removed");
                word = word.Replace("\uFEFF", "", StringComparison.Ordinal);
            }
            string trimmed = word.Trim();
            if (trimmed.Length == 0)
            {
                warn(line, "blank; left out");
                continue;
            }
            if (trimmed.Length != word.Length)
            {
                warn(line, "spaces around the word removed (matching is exact, a space would be part of the word)");
                word = trimmed;
            }
            if (word.Any(char.IsControl))
            {
                warn(line, "holds a control character; left out");
                continue;
            }
            if (word.Length > KeyWordTreeB.MaxWordLength)
            {
                warn(line, $"{word.Length} code units, longer than the {KeyWordTreeB.MaxWordLength} a trie node can describe; left out");
                continue;
            }
            if (first.TryGetValue(word, out int at))
            {
                warn(line, $"repeats line {at}; left out");
                continue;
            }
            first[word] = line;
            KeyWordTreeB.Insert(word, root);
            words++;
        }
        return root;
    }

    private static byte[] Serialize(KeyWordTreeB root)
    {
        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, root);
        return stream.ToArray();
    }
}
