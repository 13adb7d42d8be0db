namespace Orvan.Resource;

/// <summary>
/// What the update screen needs of the in-app package download: start it, read its progress, hand a finished package
/// to the installer, and stop it when the screen goes. The package updater implements it; the screen reaches it
/// through <see cref="UpdateProcessView.PackageDownload"/>.
/// </summary>
public interface IUpdatePackageDownload
{
    /// <summary>Starts (or resumes) downloading <paramref name="url"/> into the download cache as <paramref name="fileName"/>.</summary>
    void Begin(string url, string fileName);

    /// <summary>Gets whether the package is complete on disk.</summary>
    bool IsDone { get; }

    /// <summary>Gets the share downloaded, 0 to 1.</summary>
    float GetProgress();

    /// <summary>Gets the bytes downloaded so far.</summary>
    long GetCurFileSize();

    /// <summary>Gets the package's length as the server announced it (0 while unknown).</summary>
    long GetTotalFileSize();

    /// <summary>Hands the finished package to the platform's installer.</summary>
    void OnDownloadEnd();

    /// <summary>Stops the download and forgets it; the partial file stays for a later start.</summary>
    void DestroyDown();
}
