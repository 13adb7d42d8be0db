using Orvan.Resource;
using Twin = global::Resource;

namespace Orvan.Shell.Tests;

/// <summary>The order of resource and code versions, and when an asset list belongs to a version text.</summary>
public class ContentVersionTests
{
    public static TheoryData<string, string, int> Orders => new()
    {
        { "3", "3", 0 },
        { "2", "3", -1 },
        { "10", "9", 1 },
        { "2.10", "2.9", 1 },
        { "3", "3.0", 0 },
        { "3.0.1", "3", 1 },
        { "007", "7", 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Versions_compare_number_by_number(string a, string b, int expected)
    {
        Assert.True(ContentVersion.TryParse(a, out var pa));
        Assert.True(ContentVersion.TryParse(b, out var pb));
        Assert.Equal(expected, Math.Sign(ContentVersion.Compare(pa, pb)));
        Assert.Equal(-expected, Math.Sign(ContentVersion.Compare(pb, pa)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("spring")]
    [InlineData("1.")]
    [InlineData(".1")]
    [InlineData("1..2")]
    [InlineData("-1")]
    [InlineData(" 1")]
    [InlineData("１")]
    [InlineData("9999999999999999999")]
    public void Anything_but_decimal_numbers_joined_by_dots_is_not_ordered(string? field) =>
        Assert.False(ContentVersion.TryParse(field, out _));

    // (the list's app, res and code versions, the version text it names, the version text served beside it)
    public static TheoryData<string, string, string, string?, string, bool> Pairs => new()
    {
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.0:3:3", true },
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.0:3:3\n", true },
        // A list of an older packer names no version text: its own versions bind it.
        { "1.0.0", "3", "3", null, "1.0.0:3:3", true },
        { "1.0.0", "3", "3", null, "1.0.0:4:4", false },
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.0:4:4", false },
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.0:3:4", false },
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.1:3:3", false },
        { "1.0.0", "3", "3", "1.0.0:3:3", "1.0.0:3", false },
        // A list whose own versions disagree with the text it names is refused whichever the server text matches.
        { "1.0.0", "3", "3", "1.0.0:4:4", "1.0.0:4:4", false },
        { "1.0.0", "3", "3", "1.0.0:4:4", "1.0.0:3:3", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_list_belongs_to_a_version_text_only_when_both_say_the_same(string app, string res, string code, string? named, string served, bool expected)
    {
        var list = new UpdateFileInfoDic { strAppVersion = app, strResVersion = res, strCodeVersion = code, strVersionText = named };
        Assert.Equal(expected, ContentVersion.Belongs(list, served));
    }

    [Fact]
    public void The_named_version_travels_on_the_wire_and_older_lists_name_none()
    {
        var old = new UpdateFileInfoDic { strAppVersion = "1.0.0", strResVersion = "3", strCodeVersion = "3" };
        byte[] oldWire = UpdateUtils.SerializeToBytes(old);
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(oldWire, out var oldBack));
        Assert.Null(oldBack.strVersionText);

        var named = new UpdateFileInfoDic { strAppVersion = "1.0.0", strResVersion = "3", strCodeVersion = "3", strVersionText = "1.0.0:3:3" };
        byte[] wire = UpdateUtils.SerializeToBytes(named);
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(wire, out var back));
        Assert.Equal("1.0.0:3:3", back.strVersionText);
        // The older namespace's records read it too, and write it back unchanged.
        Assert.True(UpdateUtils.UnSerialzeToT<Twin.UpdateFileInfoDic>(wire, out var twin));
        Assert.Equal("1.0.0:3:3", twin.strVersionText);
        Assert.Equal(wire, UpdateUtils.SerializeToBytes(twin));
        Assert.Equal(wire, UpdateUtils.SerializeToBytes(back.CopyForSave()));
    }
}
