using Orvan.Engine;
using Orvan.Resource;

namespace Orvan.Core;

/// <summary>
/// The chat word-filter module ("KeyWord"): on its first registration in the process it loads the archive
/// "config/proxy" and hands the word trie to the background decoder, which installs it in <see cref="KeyWordTools"/>.
/// </summary>
public class KeyWordProxy : BaseProxy
{
    /// <summary>The archive holding the word-filter data.</summary>
    public const string ArchivePath = "config/proxy";
    /// <summary>The text asset holding the trie (<see cref="KeyWordTreeB"/>).</summary>
    public const string ChatWordAsset = "data_chat_key_word";
    /// <summary>The text asset of the dynamic-module configuration (read by nothing).</summary>
    public const string LoadingConfigAsset = "dynmoduleres";

    /// <summary>Gets or sets whether loading has begun in this process (set before anything can fail, never cleared).</summary>
    public static bool isLoadKeyWord;

    [StaticReset]
    internal static void ResetForTests() => isLoadKeyWord = false;

    public KeyWordProxy() : base(AppFacde.KeyWord) { }

    /// <summary>Starts the one load of the word filter; later registrations do nothing.</summary>
    public override void OnRegister()
    {
        if (isLoadKeyWord) return;
        // First, so a failed load is not tried again in this process.
        isLoadKeyWord = true;
        ResourceManager.Instance.LoadLoader(new ABFileLoader(ArchivePath, true), OnArchiveLoaded, isUnload: true);
    }

    private void OnArchiveLoaded(AssetBundleLoader loader)
    {
        try
        {
            foreach (var asset in loader.FFeeLoadAllAssets<TextBlob>())
            {
                if (string.IsNullOrEmpty(asset.Name)) continue;
                if (asset.Name.Equals(ChatWordAsset, StringComparison.OrdinalIgnoreCase)) DealChatWord(asset);
                else if (asset.Name.Equals(LoadingConfigAsset, StringComparison.OrdinalIgnoreCase)) DealLodingConfig(asset);
            }
        }
        finally
        {
            ResourceManager.Instance.Unload(ArchivePath, isAll: true, bForce: false);
        }
    }

    /// <summary>Queues the trie in <paramref name="txtData"/> for decoding; a trie that decodes replaces the filter's.</summary>
    public void DealChatWord(TextBlob txtData)
    {
        ArgumentNullException.ThrowIfNull(txtData);
        // A copy: unloading the archive right after releases the asset's bytes, and the decode runs later.
        byte[] bytes = txtData.Bytes.ToArray();
        if (!KeyWordTreeB.CheckWire(bytes))
        {
            ShellUtils.GameError("KeyWordProxy: \"" + ChatWordAsset + "\" is not a word trie of words up to "
                + KeyWordTreeB.MaxWordLength + " units; the filter stays as it is");
            return;
        }
        UnSerialProto.Instance.UnSerialize(bytes, typeof(KeyWordTreeB), data =>
        {
            // Runs on the decoder's thread; a failed decode (null) keeps the previous trie.
            if (data is KeyWordTreeB tree) KeyWordTools.Instance.keyTreeB = tree;
        });
    }

    /// <summary>Does nothing: the dynamic-module configuration has no reader in the shell.</summary>
    public void DealLodingConfig(TextBlob txtData) { }
}
