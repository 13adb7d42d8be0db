using BenchmarkDotNet.Attributes;
using Orvan.Resource;

namespace Orvan.Bench;

/// <summary>
/// Cost of encoding and decoding a full asset list: 20,000 content files and 20,000 scripts, each with a
/// realistic relative name and a 32-digit MD5 (about 4 MB on the wire). This is what the update pays once per
/// start for the local list and once more for the CDN list.
/// </summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private const int EntriesPerMap = 20_000;

    private UpdateFileInfoDic _list = null!;
    private byte[] _wire = null!;

    [GlobalSetup]
    public void Setup()
    {
        _list = new UpdateFileInfoDic { strResVersion = "1287", strAppVersion = "1.4.2", strCodeVersion = "903" };
        for (int i = 0; i < EntriesPerMap; i++)
        {
            string res = (i % 3) switch
            {
                0 => "uiprefabs/panel_" + i,
                1 => "textures/icon/item_" + i,
                _ => "config/table_" + i + ".bytes",
            };
            _list.dicResInfo[res] = new UpdateFileInfo
            {
                name = res,
                md5 = UpdateUtils.GetMD5(res),
                size = 2_000 + i * 37L,
                location = UpdateFileTag.IsZip | (i % 5 == 0 ? UpdateFileTag.InLocalPath : 0),
            };
            string lua = "lua/game/module_" + i / 100 + "/script_" + i;
            _list.dicLuaInfo[lua] = new UpdateFileInfo
            {
                name = lua,
                md5 = UpdateUtils.GetMD5(lua),
                size = 500 + i,
                location = UpdateFileTag.IsLua | UpdateFileTag.IsZip,
            };
        }
        _wire = UpdateUtils.SerializeToBytes(_list);
    }

    [Benchmark]
    public byte[] Encode() => UpdateUtils.SerializeToBytes(_list);

    [Benchmark]
    public UpdateFileInfoDic? Decode() => UpdateUtils.UnSerialzeToT<UpdateFileInfoDic>(_wire, out var list) ? list : null;
}
