/*
 * Checks the random role names that LoginUtilty builds from its family-name, given-name and symbol
 * lists. The tests work at three levels: the list contents are pinned first, then single names are
 * forced by scripted draws, then thousands of seeded names are checked for shape and share. The
 * scripted cases lean on the pinned data, because their numbers are indexes into those lists, so
 * reordering a list changes the expected names as well.
 */
using Orvan.Core;

namespace Orvan.Shell.Tests;

/// <summary>Random role names: the right lists per sex, the built-in data, and decorations in their share and places.</summary>
public class RoleNameTests : ShellTestState
{
    private static LoginUtilty Names => LoginUtilty.Instance;

    // Hands out given numbers for the draws, in order, and checks each is within its range.
    private sealed class Draws(params int[] values) : Random
    {
        /// <summary>
        /// Position in the script. Asking for more draws than were given throws, while values left
        /// over go unnoticed.
        /// </summary>
        private int _next;

        /// <summary>
        /// Only this overload is scripted; a draw made through another Random method would not take
        /// its number from the list.
        /// </summary>
        public override int Next(int maxValue)
        {
            int v = values[_next++];
            Assert.InRange(v, 0, maxValue - 1);
            return v;
        }
    }

    [Fact]
    public void The_built_in_lists_have_their_sizes_lengths_and_first_entries()
    {
        Assert.Equal(44, Names.sombol.Length);
        Assert.All(Names.sombol, s => Assert.Equal(1, s.Length));
        // Repeated entries count towards the 44, so a uniform index draw picks these symbols more
        // often than the others.
        Assert.Equal(2, Names.sombol.Count(s => s == "¤"));
        Assert.Equal(4, Names.sombol.Count(s => s == "?"));

        Assert.Equal(303, Names.surname.Length);
        // With the three ASCII entries checked next, these counts account for the whole list: 116
        // + 184 + 3 = 303.
        Assert.Equal((116, 184), (Names.surname.Count(s => s.Length == 1), Names.surname.Count(s => s.Length == 2 && s[0] > 0x2E80)));
        Assert.Equal(["4ever", "Only", "Crazy"], Names.surname.Where(s => s[0] < 0x80));
        Assert.Equal(["赵", "钱", "孙", "李", "周", "吴", "郑", "王", "冯", "陈", "褚", "卫"], Names.surname[..12]);
        Assert.Contains("落难", Names.surname);
        Assert.Contains("傲娇", Names.surname);

        Assert.Equal(340, Names.forenameMan.Length);
        Assert.Equal((37, 1), (Names.forenameMan.Count(s => s.Length == 1), Names.forenameMan.Count(s => s.Length == 3)));
        Assert.Equal(["从寒", "慕青", "从安", "冰枫", "元风", "忆山", "以寒", "寒凡", "冷安", "采文", "乐之", "笑白"], Names.forenameMan[..12]);

        Assert.Equal(416, Names.forenameWoman.Length);
        Assert.All(Names.forenameWoman, s => Assert.Equal(2, s.Length));
        Assert.Equal(["雅静", "梦洁", "梦璐", "惠茜", "漫妮", "语嫣", "桑榆", "倩雪", "香怡", "灵芸", "玉珍", "茹雪"], Names.forenameWoman[..12]);

        Assert.Equal("逍遥\n以心御剑，十步一杀！\n武器：刀\n特点：近战爆发\n技能：风卷残云，剑气纵横", Names.careerDescList[1]);
        // The text before the first line break is the career's name. Three entries make 3 the
        // first index past the end, which gives an empty text below instead of throwing.
        Assert.Equal(["昆仑", "逍遥", "唐门"], Names.careerDescList.Select(d => d.Split('\n')[0]));
        Assert.Equal(Names.careerDescList[2], Names.GetCareerDesc(2));
        Assert.Equal("", Names.GetCareerDesc(3));
    }

    // Draws: given name, family name, share (r), s1, s2, place (k).
    public static TheoryData<string, int, int[], string> Decorations => new()
    {
        { "r of 60 or more: plain", 1, [0, 0, 60, 0, 1, 0], "赵从寒" },
        { "k 0: before", 1, [0, 0, 59, 0, 1, 0], "★赵从寒" },
        { "k 1: after, the second symbol", 1, [0, 0, 0, 0, 1, 1], "赵从寒∷" },
        { "k 2, three units: around", 1, [0, 0, 0, 0, 1, 2], "★赵从寒∷" },
        { "k 2, seven units: after 'Cr'", 2, [1, 302, 0, 43, 0, 2], "CrЗazy梦洁" },
        { "k 3: plain", 1, [1, 0, 0, 0, 1, 3], "赵慕青" },
        { "k 4: plain", 1, [1, 0, 0, 0, 1, 4], "赵慕青" },
    };

    [Theory]
    [MemberData(nameof(Decorations))]
    public void Each_draw_puts_the_symbols_where_it_says(string @case, int sex, int[] draws, string expected)
    {
        // Order matters, as each number answers one draw. For 1, 302, 0, 43, 0, 2: given name 1 is
        // "梦洁", family name 302 is "Crazy", r 0 allows decoration, and k 2 puts symbol 43 after
        // the first two of seven units.
        var random = new Draws(draws);
        Assert.True(expected == Names.RandomName(sex, random), @case);
    }

    [Fact]
    public void A_two_unit_name_with_k_2_gets_the_symbol_at_its_end()
    {
        // A one-unit family name plus a one-unit given name makes two units, so "after the first
        // two" is the end and the second symbol is not used.
        int one = Array.FindIndex(Names.forenameMan, s => s.Length == 1);
        Assert.Equal("赵" + Names.forenameMan[one] + "★", Names.RandomName(1, new Draws(one, 0, 0, 0, 1, 2)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Names_come_from_the_lists_of_the_sex_with_about_64_percent_plain(int sex, bool male)
    {
        var given = (male ? Names.forenameMan : Names.forenameWoman).ToHashSet();
        var plain = Names.surname.SelectMany(s => given.Select(g => s + g)).ToHashSet();
        var symbols = Names.sombol.ToHashSet();
        // A fixed seed for each sex keeps the sample, and so the measured share, repeatable.
        var random = new Random(sex + 100);
        const int Calls = 20_000;
        int bare = 0;
        for (int i = 0; i < Calls; i++)
        {
            string name = Names.RandomName(sex, random);
            if (plain.Contains(name)) { bare++; continue; }
            // A decorated name is a plain one with one symbol before, after or after its first two units, or two around it.
            bool ok = (symbols.Contains(name[..1]) && plain.Contains(name[1..]))
                || (symbols.Contains(name[^1..]) && plain.Contains(name[..^1]))
                || (name.Length > 3 && symbols.Contains(name[2..3]) && plain.Contains(name[..2] + name[3..]))
                || (name.Length == 5 && symbols.Contains(name[..1]) && symbols.Contains(name[^1..]) && plain.Contains(name[1..^1]));
            Assert.True(ok, $"\"{name}\" is no name of the lists for sex {sex} with its decorations");
        }
        // r leaves 40 in 100 plain, and places 3 and 4 of five leave two fifths of the rest plain:
        // 0.4 + 0.6 × 0.4 = 0.64.
        Assert.InRange(bare / (double)Calls, 0.62, 0.66);
    }

    [Fact]
    public void The_public_draw_uses_a_fresh_generator_per_call()
    {
        // Seeded by the runtime, not the clock: a burst of calls is not one name repeated.
        var names = Enumerable.Range(0, 50).Select(_ => Names.RandomName(1)).ToHashSet();
        Assert.True(names.Count > 10);
    }
}
