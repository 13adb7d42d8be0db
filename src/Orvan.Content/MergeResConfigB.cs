using ProtoBuf;

namespace Orvan.Resource;

// The merge and dependency tables are written by the content packer and read by the shell. As with the asset
// list, every member is required (written even at its default) and every record derives from Extensible, so
// fields added by a newer packer survive a decode and encode. No string that goes on the wire may be null.

/// <summary>The merge table "mergeconfig": which resource paths live inside which merged bundle.</summary>
[ProtoContract(Name = "MergeResConfigB")]
public class MergeResConfigB : Extensible
{
    /// <summary>Gets or sets the resource path (exact text) → its place inside a merged bundle.</summary>
    [ProtoMember(1, Name = "dicMerge", IsRequired = true)]
    public Dictionary<string, MergeBundleConfigBVo> dicMerge { get; set; } = new();

    /// <summary>Gets or sets whether the build carries a reflected-resource table (read, not acted on).</summary>
    [ProtoMember(2, Name = "hasRelfectionRes", IsRequired = true)]
    public bool hasRelfectionRes { get; set; }
}

/// <summary>Where one merged resource lives: the bundle and the asset name inside it.</summary>
[ProtoContract(Name = "MergeBundleConfigBVo")]
public class MergeBundleConfigBVo : Extensible
{
    private string _strBundle = "";
    private string _strAssetName = "";

    /// <summary>Gets or sets the bundle name (null is stored as "").</summary>
    [ProtoMember(1, Name = "strBundle", IsRequired = true)]
    public string strBundle { get => _strBundle; set => _strBundle = value ?? ""; }

    /// <summary>Gets or sets the asset name inside the bundle (null is stored as "").</summary>
    [ProtoMember(2, Name = "strAssetName", IsRequired = true)]
    public string strAssetName { get => _strAssetName; set => _strAssetName = value ?? ""; }
}
