using System.Reflection;
using System.Text.Json;

namespace Orvan.Dependencies.Tests;

/// <summary>One project's build output folder, found through the path the build recorded in this test assembly.</summary>
internal sealed class BuildOutput
{
    private BuildOutput(string assemblyPath)
    {
        AssemblyPath = assemblyPath;
        Folder = Path.GetDirectoryName(assemblyPath)!;
    }

    /// <summary>Gets the built assembly's full path.</summary>
    public string AssemblyPath { get; }

    /// <summary>Gets the output folder.</summary>
    public string Folder { get; }

    /// <summary>Gets the output of the project whose assembly is <paramref name="assemblyFile"/> ("orvan.dll").</summary>
    public static BuildOutput Of(string assemblyFile)
    {
        string? path = typeof(BuildOutput).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == assemblyFile)?.Value;
        Assert.False(path is null, $"The build recorded no output for {assemblyFile}; is it a ShippedOutput project reference?");
        Assert.True(File.Exists(path), $"{path} was not built.");
        return new BuildOutput(path);
    }

    /// <summary>Gets the names of the shared frameworks the runtime configuration asks for.</summary>
    public IReadOnlyList<string> Frameworks()
    {
        using var json = Read(".runtimeconfig.json");
        var options = json.RootElement.GetProperty("runtimeOptions");
        var names = new List<string>();
        if (options.TryGetProperty("framework", out var one)) names.Add(one.GetProperty("name").GetString()!);
        foreach (string list in new[] { "frameworks", "includedFrameworks" })
        {
            if (options.TryGetProperty(list, out var many))
                names.AddRange(many.EnumerateArray().Select(f => f.GetProperty("name").GetString()!));
        }
        return names;
    }

    /// <summary>Gets the names (without versions) of the libraries in the dependency manifest.</summary>
    public IReadOnlyList<string> Libraries()
    {
        using var json = Read(".deps.json");
        return json.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name.Split('/')[0]).ToList();
    }

    /// <summary>Gets every file under the folder, as paths relative to it.</summary>
    public IReadOnlyList<string> Files() =>
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Folder, f)).ToList();

    private JsonDocument Read(string suffix)
    {
        string path = Path.ChangeExtension(AssemblyPath, null) + suffix;
        Assert.True(File.Exists(path), $"{path} was not written by the build.");
        return JsonDocument.Parse(File.ReadAllText(path));
    }
}
