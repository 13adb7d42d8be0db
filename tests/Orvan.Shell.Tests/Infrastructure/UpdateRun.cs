using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Shell.Tests;

/// <summary>Frame stepping and list reading shared by the end-to-end update tests.</summary>
internal static class UpdateRun
{
    /// <summary>Runs frames until <paramref name="done"/> holds (bounded), then asserts it.</summary>
    public static void RunFramesUntil(Func<bool> done, string what)
    {
        for (int frame = 0; frame < 20000 && !done(); frame++) Frame();
        Assert.True(done(), what);
    }

    /// <summary>Runs one frame and gives the worker threads and the server the processor.</summary>
    public static void Frame()
    {
        EngineLoop.RunFrame();
        Thread.Sleep(1);
    }

    /// <summary>Reads an asset list file, failing the test when it does not decode.</summary>
    public static UpdateFileInfoDic ReadList(string path)
    {
        Assert.True(UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(File.ReadAllBytes(path), out var list));
        return list;
    }
}
