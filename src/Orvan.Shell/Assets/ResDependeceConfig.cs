using ProtoBuf;

namespace Orvan.Resource;

// Maps whose values are lists cannot be written as protobuf maps directly, so each record keeps its entries
// (key at tag 1, the repeated value at tag 2: the same bytes a map of lists has) and exposes a dictionary
// built from them after a decode and written back to them before an encode.

/// <summary>The asset dependency table: asset name → the names it depends on, keys and values scrambled with the string key.</summary>
[ProtoContract(Name = "ResDependeceConfig")]
public class ResDependeceConfig : Extensible
{
    [ProtoMember(1, Name = "dicResDependece", IsRequired = true)]
    private List<StringListEntry> _wire = new();

    /// <summary>Gets or sets the scrambled asset name → its scrambled dependency names.</summary>
    public Dictionary<string, List<string>> dicResDependece { get; set; } = new();

    /// <summary>Gets every dependency of <paramref name="strAssetName"/>, unscrambled, in stored order; empty when the name is absent.</summary>
    public string[] GetAllDependence(string strAssetName)
    {
        ArgumentNullException.ThrowIfNull(strAssetName);
        if (!dicResDependece.TryGetValue(ShellUtils.EncryptString(strAssetName), out var deps) || deps is null) return [];
        var result = new string[deps.Count];
        for (int i = 0; i < deps.Count; i++) result[i] = ShellUtils.DecryptString(deps[i] ?? "");
        return result;
    }

    [ProtoBeforeSerialization]
    private void BeforeSerialize() => _wire = StringListEntry.FromMap(dicResDependece);

    [ProtoAfterSerialization]
    private void AfterSerialize() => _wire = new();

    [ProtoAfterDeserialization]
    private void AfterDeserialize()
    {
        dicResDependece = StringListEntry.ToMap(_wire);
        _wire = new();
    }
}

/// <summary>The reflected-resource table: reflected name → real resource name.</summary>
[ProtoContract(Name = "RelfectionResConfig")]
public class RelfectionResConfig : Extensible
{
    /// <summary>Gets or sets the reflected name → real resource name.</summary>
    [ProtoMember(1, Name = "dicRealRes", IsRequired = true)]
    public Dictionary<string, string> dicRealRes { get; set; } = new();
}

/// <summary>The dynamic-module table: module name → the content files of the module.</summary>
[ProtoContract(Name = "DynLoadConfigData")]
public class DynLoadConfigData : Extensible
{
    [ProtoMember(1, Name = "dicResModules", IsRequired = true)]
    private List<FileListEntry> _wire = new();

    /// <summary>Gets or sets the module name → its files.</summary>
    public Dictionary<string, List<UpdateFileInfo>> dicResModules { get; set; } = new();

    [ProtoBeforeSerialization]
    private void BeforeSerialize()
    {
        _wire = new List<FileListEntry>(dicResModules.Count);
        foreach (var (k, v) in dicResModules) _wire.Add(new FileListEntry { key = k, value = v ?? new() });
    }

    [ProtoAfterSerialization]
    private void AfterSerialize() => _wire = new();

    [ProtoAfterDeserialization]
    private void AfterDeserialize()
    {
        var map = new Dictionary<string, List<UpdateFileInfo>>(_wire.Count);
        // As with protobuf maps, a repeated key keeps the last entry.
        foreach (var e in _wire) map[e.key] = e.value;
        dicResModules = map;
        _wire = new();
    }
}

/// <summary>One entry of a string → list-of-strings map on the wire.</summary>
[ProtoContract(Name = "StringListEntry")]
public class StringListEntry : Extensible
{
    private string _key = "";

    /// <summary>Gets or sets the key (null is stored as "").</summary>
    [ProtoMember(1, Name = "key", IsRequired = true)]
    public string key { get => _key; set => _key = value ?? ""; }

    /// <summary>Gets or sets the values in order.</summary>
    [ProtoMember(2, Name = "value")]
    public List<string> value { get; set; } = new();

    internal static List<StringListEntry> FromMap(Dictionary<string, List<string>> map)
    {
        var list = new List<StringListEntry>(map.Count);
        foreach (var (k, v) in map)
        {
            var values = new List<string>(v?.Count ?? 0);
            if (v is not null) foreach (var s in v) values.Add(s ?? "");
            list.Add(new StringListEntry { key = k, value = values });
        }
        return list;
    }

    internal static Dictionary<string, List<string>> ToMap(List<StringListEntry> entries)
    {
        var map = new Dictionary<string, List<string>>(entries.Count);
        foreach (var e in entries) map[e.key] = e.value;
        return map;
    }
}

/// <summary>One entry of a string → list-of-files map on the wire.</summary>
[ProtoContract(Name = "FileListEntry")]
public class FileListEntry : Extensible
{
    private string _key = "";

    /// <summary>Gets or sets the key (null is stored as "").</summary>
    [ProtoMember(1, Name = "key", IsRequired = true)]
    public string key { get => _key; set => _key = value ?? ""; }

    /// <summary>Gets or sets the files in order.</summary>
    [ProtoMember(2, Name = "value")]
    public List<UpdateFileInfo> value { get; set; } = new();
}
