using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Orvan.Dev;

/// <summary>Exposes exactly one file by its name, so serving a package never exposes its neighbours.</summary>
internal sealed class SingleFileProvider(string path) : IFileProvider
{
    private readonly string _name = "/" + Path.GetFileName(path);

    public IFileInfo GetFileInfo(string subpath) =>
        string.Equals(subpath, _name, StringComparison.Ordinal) && File.Exists(path)
            ? new PhysicalFileInfo(new FileInfo(path))
            : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
