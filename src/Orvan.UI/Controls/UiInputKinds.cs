using System.Text;

namespace Orvan.UI;

/// <summary>How an input shows and corrects its text.</summary>
public enum UiInputType
{
    /// <summary>The text as typed.</summary>
    Standard,
    /// <summary>As typed; a phone's keyboard may correct words.</summary>
    AutoCorrect,
    /// <summary>One '*' per character.</summary>
    Password,
}

/// <summary>The on-screen keyboard a phone shows for an input (the desktop types on its own keyboard).</summary>
public enum UiKeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
}

/// <summary>Which characters an input takes.</summary>
public enum UiInputValidation
{
    /// <summary>Anything printable.</summary>
    None,
    /// <summary>Digits, with one '-' in front.</summary>
    Integer,
    /// <summary>Digits and one '.', with one '-' in front.</summary>
    Float,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>ASCII letters (made lower case), digits and '_'.</summary>
    Username,
    /// <summary>Letters, single spaces and single apostrophes; each word starts with a capital, the rest in small letters.</summary>
    Name,
    /// <summary>Anything a file name may hold (no path separators, no <c>: * ? " &lt; &gt; |</c>).</summary>
    Filename,
}

/// <summary>Filters characters entering an input by its validation kind.</summary>
internal static class InputValidator
{
    /// <summary>
    /// Appends to <paramref name="into"/> the characters of <paramref name="typed"/> the validation keeps (changed where
    /// it changes them), inserted at <paramref name="at"/> of <paramref name="text"/> with its selection
    /// [<paramref name="at"/>, <paramref name="end"/>) replaced, until <paramref name="room"/> characters were taken.
    /// Control characters (line breaks and tabs among them) never enter. Costs one step per character taken or dropped.
    /// </summary>
    /// <returns>How many characters of <paramref name="typed"/> were read (fewer than its length when the room ran out).</returns>
    public static int Filter(UiInputValidation kind, string text, int at, int end, ReadOnlySpan<char> typed, int room, StringBuilder into)
    {
        bool hasDot = kind == UiInputValidation.Float && (text.AsSpan(0, at).Contains('.') || text.AsSpan(end).Contains('.'));
        bool minusAfter = end < text.Length && text[end] == '-';
        int i = 0;
        for (; i < typed.Length && into.Length < room; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                // A pair enters whole or not at all.
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) continue;
                if (into.Length + 2 > room) return i;
                bool takes = kind switch
                {
                    UiInputValidation.None or UiInputValidation.Filename => true,
                    UiInputValidation.Name => char.IsLetter(new string(typed.Slice(i, 2)), 0),
                    _ => false,
                };
                if (takes) into.Append(c).Append(typed[i + 1]);
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            int pos = at + into.Length;
            char prev = Previous(text, at, into);
            char keep = kind switch
            {
                UiInputValidation.None => c,
                UiInputValidation.Integer => char.IsAsciiDigit(c) ? c : c == '-' && pos == 0 && !minusAfter && !HasMinus(text, at, into) ? c : '\0',
                UiInputValidation.Float => char.IsAsciiDigit(c) ? c
                    : c == '.' && !hasDot ? c
                    : c == '-' && pos == 0 && !minusAfter && !HasMinus(text, at, into) ? c : '\0',
                UiInputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
                UiInputValidation.Username => char.IsAsciiLetter(c) ? char.ToLowerInvariant(c) : char.IsAsciiDigit(c) || c == '_' ? c : '\0',
                UiInputValidation.Name => NameChar(c, prev),
                UiInputValidation.Filename => c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '\0' : c,
                _ => c,
            };
            if (keep == '\0') continue;
            if (keep == '.') hasDot = true;
            into.Append(keep);
        }
        return i;
    }

    private static char NameChar(char c, char prev)
    {
        if (char.IsLetter(c))
            return prev is '\0' or ' ' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        if (c == ' ') return prev is '\0' or ' ' or '\'' ? '\0' : c;
        if (c == '\'') return prev is '\0' or ' ' or '\'' ? '\0' : c;
        return '\0';
    }

    private static char Previous(string text, int at, StringBuilder into) =>
        into.Length > 0 ? into[^1] : at > 0 ? text[at - 1] : '\0';

    private static bool HasMinus(string text, int at, StringBuilder into) =>
        (at > 0 && text[0] == '-') || (into.Length > 0 && into[0] == '-');
}
