using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>Frame stepping and list reading shared by the end-to-end update tests.</summary>
internal static class UpdateRun
{
    // The content settings of the end-to-end fixtures: three distinct scrambling keys and a signing key
    // that the packer makes on first use next to the content folder.
    public const string LuaKey = "Lk3x9QmP0aZ7wE2rT5yU8i";
    public const string ResKey = "Rk4c8VbN1mQ6sD3fG7hJ0k";
    public const string StrKey = "Sk5z2XcV9bN4mL1kJ8hG6f";
    public const string ContentSettingsJson = $$"""
        { "Scrambling": { "LuaBytesKey": "{{LuaKey}}", "ResBytesKey": "{{ResKey}}", "StrBytesKey": "{{StrKey}}" },
          "Signing": { "PrivateKeyFile": "../keys/publisher.pem" } }
        """;

    /// <summary>Runs frames until <paramref name="done"/> holds (bounded), then asserts it.</summary>
    public static void RunFramesUntil(Func<bool> done, string what) => RunFramesUntil(done, () => what);

    /// <summary>Runs frames until <paramref name="done"/> holds (bounded), then asserts it with the message <paramref name="describe"/> gives.</summary>
    public static void RunFramesUntil(Func<bool> done, Func<string> describe)
    {
        for (int frame = 0; frame < 20000 && !done(); frame++) Frame();
        if (!done()) Assert.Fail(describe());
    }

    /// <summary>Runs one frame and gives the worker threads and the server the processor.</summary>
    public static void Frame()
    {
        EngineLoop.RunFrame();
        Thread.Sleep(1);
    }

    /// <summary>Reads the installed asset list at <paramref name="path"/> with its journal replayed, failing the test when it is missing, does not decode or its journal is damaged.</summary>
    public static UpdateFileInfoDic ReadInstalledList(string path)
    {
        var list = AssetListJournal.ReadInstalled(path, out _, out var replay);
        Assert.NotNull(list);
        Assert.NotEqual(JournalReplay.Dropped, replay);
        return list;
    }

    /// <summary>Reads an asset list file, failing the test when it does not decode.</summary>
    public static UpdateFileInfoDic ReadList(string path)
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(File.ReadAllBytes(path), out var list));
        return list;
    }
}
