namespace Orvan.Dependencies.Tests;

/// <summary>
/// The shipped client must run on the base .NET runtime without the tools, and the content packer must not carry
/// the window library: what each build output holds, read from its own output folder.
/// </summary>
public sealed class ShippedOutputTests
{
    private static readonly BuildOutput Client = BuildOutput.Of("orvan.dll");
    private static readonly BuildOutput Packer = BuildOutput.Of("Orvan.Pack.dll");

    [Fact]
    public void The_client_asks_for_the_base_runtime_only_and_carries_neither_the_packer_nor_the_servers()
    {
        Assert.DoesNotContain("Microsoft.AspNetCore.App", Client.Frameworks());
        Assert.Contains("Microsoft.NETCore.App", Client.Frameworks());

        var libraries = Client.Libraries();
        // The manifest is the client's own: the shell and the window backend are in it.
        Assert.Contains("Orvan.Shell", libraries);
        Assert.Contains("Orvan.Engine.Raylib", libraries);
        string[] tools = ["Orvan.Pack", "Orvan.DevServer", "orvan-dev"];
        Assert.DoesNotContain(libraries, l => tools.Contains(l, StringComparer.OrdinalIgnoreCase) || l.StartsWith("Microsoft.AspNetCore", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(Client.Files(), f => tools.Any(t => Path.GetFileName(f).StartsWith(t + ".", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void The_packer_carries_no_raylib_library_and_not_the_shell()
    {
        Assert.Contains("Orvan.Content", Packer.Libraries());
        Assert.DoesNotContain("Orvan.Shell", Packer.Libraries());
        Assert.DoesNotContain(Packer.Libraries(), l => l.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        // Native libraries sit under runtimes/<rid>/native/, the managed binding beside the packer.
        Assert.DoesNotContain(Packer.Files(), f => Path.GetFileName(f).Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}
