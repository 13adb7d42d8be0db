/*
 * Checks that AssetListSnapshot copies a list in slices, one per MoveNext, and that the copy
 * matches the list as it stands when the copying ends. The tests step the enumerator by hand and
 * change the list between steps, then compare the serialized bytes of list and copy.
 */
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>A large asset list is copied for its save over several frames, and a list changed meanwhile is saved as it ends up.</summary>
public sealed class AssetListSnapshotTests
{
    /// <summary>
    /// Every fourth entry is a script: 0 gives uiprefabs/p_0 and 3 gives luabytes/s_3, so a copy
    /// has to take in both tables.
    /// </summary>
    private static UpdateFileInfoDic BigList(int entries)
    {
        var list = new UpdateFileInfoDic { strResVersion = "7", strAppVersion = "1.2.0", strCodeVersion = "5", strVersionText = "1.2.0:7:5" };
        for (int i = 0; i < entries; i++)
        {
            bool lua = i % 4 == 3;
            string name = (lua ? "luabytes/s_" : "uiprefabs/p_") + i;
            var record = new UpdateFileInfo { name = name, md5 = "m" + i, size = i, location = lua ? UpdateFileTag.IsLua : UpdateFileTag.InLocalPath };
            (lua ? list.dicLuaInfo : list.dicResInfo)[name] = record;
        }
        return list;
    }

    /// <summary>
    /// Two full slices and 7 more entries need three frames. A change to the entries spoils the
    /// copy under way and costs at least one frame more; a change of the versions does not.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        // what changes after the first slice, the fewest frames the copy takes
        { "nothing", 3 },
        { "an entry added", 4 },
        { "an entry removed", 4 },
        { "a record entered over one of its name", 4 },
        { "the versions", 3 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_copy_made_over_several_frames_encodes_as_the_list_does_when_it_is_over(string change, int fewestFrames)
    {
        var list = BigList(2 * AssetListSnapshot.SliceEntries + 7);
        var snapshot = new AssetListSnapshot();
        var take = snapshot.Take(list);

        // Stops after the first slice, so the change below falls in the middle of the copy.
        Assert.True(take.MoveNext(), "a large list is not copied in one frame");
        switch (change)
        {
            case "an entry added": list.dicResInfo["new/one"] = new UpdateFileInfo { name = "new/one", md5 = "n" }; break;
            case "an entry removed": list.dicResInfo.Remove("uiprefabs/p_0"); break;
            case "a record entered over one of its name":
                // As the downloader enters a file: the table keeps its version, the list counts the entry.
                list.dicResInfo["uiprefabs/p_0"] = new UpdateFileInfo { name = "uiprefabs/p_0", md5 = "fresh" };
                list.NoteEntered();
                break;
            case "the versions": list.strResVersion = "8"; break;
        }
        while (take.MoveNext()) { }

        Assert.True(snapshot.Frames >= fewestFrames, $"{snapshot.Frames} frames");
        // The upper bound keeps a single change from setting off one restart after another.
        Assert.True(snapshot.Frames <= fewestFrames + 4, $"{snapshot.Frames} frames");
        // Equal bytes cover entries, their order and the versions at once, and the list is encoded
        // now, with the change in it.
        Assert.Equal(UpdateUtils.SerializeToBytes(list), UpdateUtils.SerializeToBytes(snapshot.Copy!()));
    }

    [Fact]
    public void A_small_list_is_copied_at_once_and_a_list_that_keeps_changing_is_copied_in_one_go_in_the_end()
    {
        var small = BigList(1000);
        var once = new AssetListSnapshot();
        // 1000 entries fit in one go, so the first step already ends the enumeration and the copy
        // is ready.
        Assert.False(once.Take(small).MoveNext());
        Assert.Equal(UpdateUtils.SerializeToBytes(small), UpdateUtils.SerializeToBytes(once.Copy!()));

        // One entry more than a slice is the smallest list that needs a second step.
        var list = BigList(AssetListSnapshot.SliceEntries + 1);
        var snapshot = new AssetListSnapshot();
        var take = snapshot.Take(list);
        int frames = 0;
        while (take.MoveNext())
        {
            // An entry is added after every step, so no sliced copy can ever match the list. The
            // loop ends only because the copy is at last made within one step; the limit of 20
            // turns an endless retry into a failure.
            list.dicResInfo["new/" + frames] = new UpdateFileInfo { name = "new/" + frames, md5 = "n" };
            Assert.True(++frames < 20, "the copy never ends");
        }
        Assert.Equal(UpdateUtils.SerializeToBytes(list), UpdateUtils.SerializeToBytes(snapshot.Copy!()));
    }
}
