using ProtoBuf;

// Older game scripts and tools name the asset-list records by this namespace. The records here are
// wire-identical to those in Orvan.Resource (same contract names, members and tags), so bytes written by one
// decode as the other; the update itself uses Orvan.Resource. Code inside an Orvan.* namespace must write
// global::Resource, because there "Resource" binds to Orvan.Resource.
namespace Resource;

/// <summary>The location bits known to the older records.</summary>
public static class UpdateFileTag
{
    /// <summary>No bit: the file is read from the app package.</summary>
    public const int InStreamPath = 0;
    /// <summary>The file is in the writable folder.</summary>
    public const int InLocalPath = 1;
    /// <summary>The file belongs to a dynamically loaded module.</summary>
    public const int DynLoad = 2;
}

/// <summary>One content file of the asset list (wire-identical to <see cref="Orvan.Resource.UpdateFileInfo"/>).</summary>
[ProtoContract(Name = "UpdateFileInfo")]
public class UpdateFileInfo : Extensible
{
    private string _name = "";
    private string _md5 = "";

    /// <summary>Creates an empty record: empty name and MD5, size 0, no location bit.</summary>
    public UpdateFileInfo()
    {
    }

    /// <summary>Creates a record with the given name, MD5, size in bytes and location bits.</summary>
    public UpdateFileInfo(string name, string md5, long size, int location)
    {
        this.name = name;
        this.md5 = md5;
        this.size = size;
        this.location = location;
    }

    /// <summary>Gets or sets the relative file name (null is stored as "").</summary>
    [ProtoMember(1, Name = "name", IsRequired = true)]
    public string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Gets or sets the lower-case hexadecimal MD5 of the file, "0" when missing (null is stored as "").</summary>
    [ProtoMember(2, Name = "md5", IsRequired = true)]
    public string md5 { get => _md5; set => _md5 = value ?? ""; }

    /// <summary>Gets or sets the length in bytes of the stored file; 0 means unknown.</summary>
    [ProtoMember(3, Name = "size", IsRequired = true)]
    public long size { get; set; }

    /// <summary>Gets or sets the location bits.</summary>
    [ProtoMember(4, Name = "location", IsRequired = true)]
    public int location { get; set; }

    /// <summary>Gets or sets the MD5 of the stored bytes of a zipped file, or null when unknown (optional).</summary>
    [ProtoMember(16, Name = "storedMd5", IsRequired = false)]
    public string? storedMd5 { get; set; }
}

/// <summary>The asset list (wire-identical to <see cref="Orvan.Resource.UpdateFileInfoDic"/>).</summary>
[ProtoContract(Name = "UpdateFileInfoDic")]
public class UpdateFileInfoDic : Extensible
{
    /// <summary>The resource version of this list; null until set or decoded.</summary>
    public string? strResVersion;
    /// <summary>The app version of this list; null until set or decoded.</summary>
    public string? strAppVersion;
    /// <summary>The code version of this list; null until set or decoded.</summary>
    public string? strCodeVersion;
    /// <summary>The version text "app:res:code" the list was published with; null in older lists.</summary>
    [ProtoMember(8, Name = "strVersionText")]
    public string? strVersionText;

    /// <summary>Gets or sets every non-script file by relative name.</summary>
    [ProtoMember(4, Name = "dicResInfo", IsRequired = true)]
    public Dictionary<string, UpdateFileInfo> dicResInfo { get; set; } = new();

    /// <summary>Gets or sets every Lua script file by relative name.</summary>
    [ProtoMember(5, Name = "dicLuaInfo", IsRequired = true)]
    public Dictionary<string, UpdateFileInfo> dicLuaInfo { get; set; } = new();

    // A null version is written as "" so that the required member is always on the wire.
    [ProtoMember(1, Name = "strResVersion", IsRequired = true)]
    private string WireResVersion { get => strResVersion ?? ""; set => strResVersion = value; }

    [ProtoMember(2, Name = "strAppVersion", IsRequired = true)]
    private string WireAppVersion { get => strAppVersion ?? ""; set => strAppVersion = value; }

    [ProtoMember(3, Name = "strCodeVersion", IsRequired = true)]
    private string WireCodeVersion { get => strCodeVersion ?? ""; set => strCodeVersion = value; }
}
