using ProtoBuf;

namespace Orvan.Resource;

// The wire form is shared with the content packer and the CDN: every member is required so it is written even
// at its default value (except the optional storedMd5, written only when known), and every record derives from
// Extensible so fields added by a newer packer survive a decode and encode. protobuf-net silently drops a null string even when it is required, so no string that
// goes on the wire may be null.

/// <summary>One content file of the asset list: its relative name, CDN MD5, stored size and location bits.</summary>
[ProtoContract(Name = "UpdateFileInfo")]
public class UpdateFileInfo : Extensible
{
    private string _name = "";
    private string _md5 = "";

    // ---- Wire members ----
    /// <summary>Gets or sets the relative file name, also the record's key in its map (null is stored as "").</summary>
    [ProtoMember(1, Name = "name", IsRequired = true)]
    public string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Gets or sets the lower-case hexadecimal MD5 of the file as served; "0" marks it missing, damaged or not yet downloaded (null is stored as "").</summary>
    [ProtoMember(2, Name = "md5", IsRequired = true)]
    public string md5 { get => _md5; set => _md5 = value ?? ""; }

    /// <summary>Gets or sets the length in bytes of the stored (inflated) file; 0 means unknown.</summary>
    [ProtoMember(3, Name = "size", IsRequired = true)]
    public long size { get; set; }

    /// <summary>Gets or sets the <see cref="UpdateFileTag"/> bits.</summary>
    [ProtoMember(4, Name = "location", IsRequired = true)]
    public int location { get; set; }

    /// <summary>
    /// Gets or sets the lower-case hexadecimal MD5 of the stored (inflated) bytes of a file the CDN serves zipped, or
    /// null when unknown. <see cref="md5"/> proves the bytes as served, which a stored zipped file no longer has; this
    /// lets the shell check such a file at rest. Optional, unlike the other members: absent from older lists. Its tag
    /// stands apart from the first ones, which older readers may already see as unknown fields.
    /// </summary>
    [ProtoMember(16, Name = "storedMd5", IsRequired = false)]
    public string? storedMd5 { get; set; }

    // ---- Location bits ----
    /// <summary>Gets or sets the <see cref="UpdateFileTag.InLocalPath"/> bit: the file is in the writable folder.</summary>
    public bool isInLocalPath { get => Has(UpdateFileTag.InLocalPath); set => Set(UpdateFileTag.InLocalPath, value); }

    /// <summary>Gets or sets the <see cref="UpdateFileTag.DynLoad"/> bit: the file belongs to a dynamically loaded module.</summary>
    public bool isDynRes { get => Has(UpdateFileTag.DynLoad); set => Set(UpdateFileTag.DynLoad, value); }

    /// <summary>Gets or sets the <see cref="UpdateFileTag.IsZip"/> bit: the CDN serves the file zlib-compressed.</summary>
    public bool isZip { get => Has(UpdateFileTag.IsZip); set => Set(UpdateFileTag.IsZip, value); }

    /// <summary>Gets or sets the <see cref="UpdateFileTag.IsLua"/> bit: the record belongs in the script map.</summary>
    public bool isLua { get => Has(UpdateFileTag.IsLua); set => Set(UpdateFileTag.IsLua, value); }

    /// <summary>Gets or sets the negation of the <see cref="UpdateFileTag.NoCompareMd5"/> bit: a download is checked against <see cref="md5"/>.</summary>
    public bool wantCompareMd5 { get => !Has(UpdateFileTag.NoCompareMd5); set => Set(UpdateFileTag.NoCompareMd5, !value); }

    /// <summary>Gets or sets the <see cref="UpdateFileTag.IsDownBackground"/> bit: the background downloader may fetch the file.</summary>
    public bool issDownBackground { get => Has(UpdateFileTag.IsDownBackground); set => Set(UpdateFileTag.IsDownBackground, value); }

    /// <summary>Gets whether <see cref="md5"/> is not "0", i.e. the file is not marked missing or damaged.</summary>
    public bool isDownSus => _md5 != "0";

    private bool Has(int bit) => (location & bit) != 0;

    private void Set(int bit, bool on) => location = on ? location | bit : location & ~bit;
}

/// <summary>The asset list: the versions it describes and every content file, scripts apart from the rest.</summary>
[ProtoContract(Name = "UpdateFileInfoDic")]
public class UpdateFileInfoDic : Extensible, ITypedExtensible, IExtensible
{
    // ---- Versions ----
    /// <summary>The resource version of this list; null until set or decoded.</summary>
    public string? strResVersion;
    /// <summary>The app version "major.minor.patch" of this list; null until set or decoded.</summary>
    public string? strAppVersion;
    /// <summary>The code (script) version of this list; null until set or decoded.</summary>
    public string? strCodeVersion;

    /// <summary>
    /// The whole version text "app:res:code" the list was published with, so that a signed list cannot be paired with
    /// another version text; null in lists of older packers and in the device's installed list.
    /// </summary>
    [ProtoMember(8, Name = "strVersionText")]
    public string? strVersionText;

    // ---- Files ----
    /// <summary>Gets or sets every non-script file by relative name.</summary>
    [ProtoMember(4, Name = "dicResInfo", IsRequired = true)]
    public Dictionary<string, UpdateFileInfo> dicResInfo { get; set; } = new();

    /// <summary>Gets or sets every Lua script file by relative name.</summary>
    [ProtoMember(5, Name = "dicLuaInfo", IsRequired = true)]
    public Dictionary<string, UpdateFileInfo> dicLuaInfo { get; set; } = new();

    // The versions start null, yet a required member must always be on the wire: a null one is written as "".
    [ProtoMember(1, Name = "strResVersion", IsRequired = true)]
    private string WireResVersion { get => strResVersion ?? ""; set => strResVersion = value; }

    [ProtoMember(2, Name = "strAppVersion", IsRequired = true)]
    private string WireAppVersion { get => strAppVersion ?? ""; set => strAppVersion = value; }

    [ProtoMember(3, Name = "strCodeVersion", IsRequired = true)]
    private string WireCodeVersion { get => strCodeVersion ?? ""; set => strCodeVersion = value; }

    // ---- Saving ----
    // The list whose unknown fields this copy writes, or null for its own.
    private UpdateFileInfoDic? _fieldsOf;

    /// <summary>
    /// Gets the records entered by the downloaders so far. A table that replaces a record of a name it holds keeps its
    /// own version, so a copy made over several frames reads this to see that nothing was entered meanwhile.
    /// </summary>
    internal int EnteredCount { get; private set; }

    /// <summary>Counts one record entered in a table (main thread).</summary>
    internal void NoteEntered() => EnteredCount++;

    /// <summary>
    /// Copies the versions and both tables (sharing the records) so a worker can encode the copy while this list goes
    /// on changing; the copy writes this list's unknown fields. Records in the tables are replaced, not edited, by the
    /// downloaders, so a shared record is complete whenever the worker reads it.
    /// </summary>
    internal UpdateFileInfoDic CopyForSave() => new()
    {
        strResVersion = strResVersion,
        strAppVersion = strAppVersion,
        strCodeVersion = strCodeVersion,
        strVersionText = strVersionText,
        dicResInfo = new Dictionary<string, UpdateFileInfo>(dicResInfo, dicResInfo.Comparer),
        dicLuaInfo = new Dictionary<string, UpdateFileInfo>(dicLuaInfo, dicLuaInfo.Comparer),
        _fieldsOf = _fieldsOf ?? this,
    };

    /// <summary>
    /// Like <see cref="CopyForSave()"/>, from the tables' entries copied out beforehand (in slices, a large list over
    /// several frames): the versions are taken now, the tables are built when the result is called, on the worker
    /// that encodes them, so the calling thread pays an array copy rather than a table build.
    /// </summary>
    internal Func<UpdateFileInfoDic> CopyForSave(KeyValuePair<string, UpdateFileInfo>[] res, KeyValuePair<string, UpdateFileInfo>[] lua)
    {
        var copy = new UpdateFileInfoDic
        {
            strResVersion = strResVersion,
            strAppVersion = strAppVersion,
            strCodeVersion = strCodeVersion,
            strVersionText = strVersionText,
            _fieldsOf = _fieldsOf ?? this,
        };
        var resComparer = dicResInfo.Comparer;
        var luaComparer = dicLuaInfo.Comparer;
        return () =>
        {
            // Entries in their order: the encoding writes a table in its order, the same as the source's.
            copy.dicResInfo = new Dictionary<string, UpdateFileInfo>(res, resComparer);
            copy.dicLuaInfo = new Dictionary<string, UpdateFileInfo>(lua, luaComparer);
            return copy;
        };
    }

    // Unknown fields live in this field rather than the base class's, so a save copy can write its source's.
    private IExtension? _unknownFields;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) =>
        Extensible.GetExtensionObject(ref (_fieldsOf ?? this)._unknownFields, typeof(UpdateFileInfoDic), createIfMissing);

    IExtension ITypedExtensible.GetExtensionObject(Type type, bool createIfMissing) =>
        Extensible.GetExtensionObject(ref (_fieldsOf ?? this)._unknownFields, type, createIfMissing);
}

/// <summary>The background-download list "assetlistdown": the files to fetch in the background, in order.</summary>
[ProtoContract(Name = "UpdateFileInfoList")]
public class UpdateFileInfoList : Extensible
{
    /// <summary>Gets or sets the files to fetch, in order.</summary>
    [ProtoMember(1, Name = "listResDown", IsRequired = true)]
    public List<UpdateFileInfo> listResDown { get; set; } = new();
}
