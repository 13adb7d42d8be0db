using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// Random role names for the character-creation screen, sometimes decorated with a symbol in the style of player
/// nicknames, and the descriptions of the three playable classes. All data is built in.
/// </summary>
public sealed partial class LoginUtilty
{
    private static LoginUtilty? mInstance;

    /// <summary>Gets the single instance, made on first use.</summary>
    public static LoginUtilty Instance => mInstance ??= new LoginUtilty();

    [StaticReset]
    internal static void ResetForTests() => mInstance = null;

    /// <summary>The decoration symbols, one character each ("¤" and "?" more than once).</summary>
    public string[] sombol;
    /// <summary>The family names.</summary>
    public string[] surname;
    /// <summary>The male given names.</summary>
    public string[] forenameMan;
    /// <summary>The female given names.</summary>
    public string[] forenameWoman;
    /// <summary>The class descriptions by class index 0 to 2: name, motto, weapon, role, skills, a line each.</summary>
    public string[] careerDescList;

    public LoginUtilty()
    {
        sombol =
        [
            "★", "∷", "﹌", "￡", "卐", "々", "∪", "∩", "∈", "∏", "〃", "ミ", "灬", "⌒", "ω", "＊", "≮", "≯", "∮", "∴", "√", "¤",
            "♀", "♂", "∞", "↘", "↙", "▂", "¤", "℅", "?", "＄", "≒", "?", "o", "?", "?", "Ж", "Ф", "Э", "Ю", "Я", "Ч", "З",
        ];
        surname = Surnames();
        forenameMan = ManNames();
        forenameWoman = WomanNames();
        careerDescList =
        [
            "昆仑\n固若金汤，以一敌十！\n武器：斧\n特点：近战肉博\n技能：横扫千军，不动如山",
            "逍遥\n以心御剑，十步一杀！\n武器：刀\n特点：近战爆发\n技能：风卷残云，剑气纵横",
            "唐门\n如箭在弦，百步穿杨！\n武器：弓\n特点：远程输出\n技能：暴雨梨花，万箭齐发",
        ];
    }

    /// <summary>
    /// Gets a random name for <paramref name="sex"/> (1 male, anything else female): family name and given name,
    /// and in 36 % of the calls a symbol before, after or inside it.
    /// </summary>
    /// <remarks>
    /// Each call draws from a new generator. It is seeded by the runtime rather than from the clock, so two calls in
    /// the same clock tick do not repeat each other.
    /// </remarks>
    public string RandomName(int sex) => RandomName(sex, new Random());

    /// <summary>Gets the class description for <paramref name="index"/> 0 to 2, or "" for another index.</summary>
    /// <remarks>For the scripts, which cannot index a host array.</remarks>
    public string GetCareerDesc(int index) => index >= 0 && index < careerDescList.Length ? careerDescList[index] ?? "" : "";

    /// <summary>The draw of <see cref="RandomName(int)"/> from <paramref name="random"/>, in the order given name, family name, share, symbols, place.</summary>
    internal string RandomName(int sex, Random random)
    {
        string[] given = sex == 1 ? forenameMan : forenameWoman;
        string forename = given[random.Next(given.Length)];
        string name = surname[random.Next(surname.Length)] + forename;
        if (random.Next(100) >= 60) return name;
        string s1 = sombol[random.Next(sombol.Length)];
        string s2 = sombol[random.Next(sombol.Length)];
        return random.Next(5) switch
        {
            0 => s1 + name,
            1 => name + s2,
            2 => name.Length == 3 ? s1 + name + s2 : name[..2] + s1 + name[2..],
            _ => name,
        };
    }
}
