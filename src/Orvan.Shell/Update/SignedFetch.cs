using System.Collections;

namespace Orvan.Resource;

/// <summary>
/// Downloads a CDN file that counts only with the publisher's detached signature "&lt;name&gt;.sig" next to it: the
/// version text, the asset list, and any other file that decides what gets installed. Run <see cref="Run"/>, or
/// <see cref="Fetch"/> then <see cref="Check"/> when the body's download is timed on its own. <see cref="Ok"/> is true
/// only for a body that arrived and carries the publisher's signature; every refusal of a body that did arrive is
/// logged, and the caller treats a refused body as missing.
/// </summary>
internal sealed class SignedFetch
{
    private readonly PublisherKey _key;
    private readonly bool _isText;
    private readonly long _maxBytes;

    /// <summary>
    /// Prepares the fetch of the CDN file <paramref name="name"/>, checked with <paramref name="key"/>. A text file
    /// (<paramref name="isText"/>) counts as arrived when its text is not empty, any other file when its bytes are not.
    /// A body over <paramref name="maxBytes"/> fails its download (a text file: <see cref="ResponseCaps.VersionText"/>
    /// when not given, any other: <see cref="ResponseCaps.AssetList"/>); the signature has its own small cap.
    /// </summary>
    public SignedFetch(string name, PublisherKey key, bool isText, long maxBytes = 0)
    {
        _maxBytes = maxBytes > 0 ? maxBytes : isText ? ResponseCaps.VersionText : ResponseCaps.AssetList;
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(key);
        Name = name;
        _key = key;
        _isText = isText;
    }

    /// <summary>Gets the relative CDN name.</summary>
    public string Name { get; }

    /// <summary>Gets the body's URL once <see cref="Fetch"/> has started; "" before.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Gets the body as downloaded (empty after a failure); read <see cref="Ok"/> before trusting it. Shared: do not change it.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Gets the body as text for a text file, else "".</summary>
    public string Text { get; private set; } = "";

    /// <summary>Gets whether the body arrived and its signature holds.</summary>
    public bool Ok { get; private set; }

    /// <summary>Gets whether the body arrived (signed or not).</summary>
    public bool Arrived => _isText ? Text.Length > 0 : Bytes.Length > 0;

    /// <summary>Downloads the body, then checks it (frame-stepped).</summary>
    public IEnumerator Run()
    {
        yield return Fetch();
        yield return Check();
    }

    /// <summary>Downloads the body only (frame-stepped).</summary>
    public IEnumerator Fetch()
    {
        Ok = false;
        var down = new WaitForDownLoad(Name, maxBytes: _maxBytes);
        Url = down.m_strPath ?? "";
        yield return down.DownLoad();
        Text = _isText ? down.text : "";
        Bytes = down.bytes;
        down.Unload();
    }

    /// <summary>
    /// Checks the body against its signature (frame-stepped); sets <see cref="Ok"/>. A body that did not arrive asks for
    /// no signature. Without a publisher key in the package nothing from the CDN is trusted; keys already read and
    /// found missing save the signature's request, keys not read yet are read once the signature has arrived. Any of
    /// the package's keys may have signed the body.
    /// </summary>
    public IEnumerator Check()
    {
        Ok = false;
        if (!Arrived) yield break;
        if (_key.IsRead && _key.Keys.Count == 0)
        {
            LogNoKey();
            yield break;
        }
        string signatureName = ContentSignature.SignatureName(Name);
        var signature = new WaitForDownLoad(signatureName, maxBytes: ResponseCaps.Signature);
        yield return signature.DownLoad();
        if (!_key.IsRead) yield return _key.Read();
        if (_key.Keys.Count == 0)
        {
            LogNoKey();
            signature.Unload();
            yield break;
        }
        bool missing = signature.bytes.Length == 0;
        Ok = ContentSignature.SignerOf(Bytes, signature.bytes, _key.Keys) is not null;
        signature.Unload();
        if (!Ok)
        {
            ShellUtils.GameError("UpdateManager: the server " + Name + " has a " + (missing ? "missing" : "wrong") + " signature "
                + signatureName + ", checked against the package's keys " + _key.Ids + "; it counts as missing");
        }
    }

    private void LogNoKey() =>
        ShellUtils.GameError("UpdateManager: no publisher key \"" + ContentSignature.PublicKeyFileName
            + "\" in the package; the server " + Name + " is not trusted and counts as missing");
}
