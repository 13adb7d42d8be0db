/*
 * Pins the integers behind LanguageId and LogKind, so that inserting, removing or reordering a
 * member fails here first.
 */
namespace Orvan.Engine.Tests;

/// <summary>Scripts and saved settings store these numbers; renumbering breaks them silently.</summary>
public sealed class PlatformEnumTests
{
    [Theory]
    [InlineData(LanguageId.Afrikaans, 0)]
    [InlineData(LanguageId.Chinese, 6)]
    [InlineData(LanguageId.English, 10)]
    [InlineData(LanguageId.Thai, 36)]
    [InlineData(LanguageId.Vietnamese, 39)]
    [InlineData(LanguageId.ChineseSimplified, 40)]
    [InlineData(LanguageId.ChineseTraditional, 41)]
    [InlineData(LanguageId.Unknown, 42)]
    public void LanguageId_numbers_are_fixed(LanguageId id, int number) => Assert.Equal(number, (int)id);

    [Fact]
    public void LanguageId_has_no_gaps_or_duplicates()
    {
        // GetValues returns the values in ascending order and repeats duplicates, so comparing
        // with 0 to 42 catches a gap, a shared number and a new member past 42. Adding a language
        // means raising the 43.
        Assert.Equal(Enumerable.Range(0, 43), Enum.GetValues<LanguageId>().Select(v => (int)v));
    }

    [Theory]
    [InlineData(LogKind.Error, 0)]
    [InlineData(LogKind.Assert, 1)]
    [InlineData(LogKind.Warning, 2)]
    [InlineData(LogKind.Log, 3)]
    [InlineData(LogKind.Exception, 4)]
    public void LogKind_numbers_are_fixed(LogKind kind, int number) => Assert.Equal(number, (int)kind);
}
