/*
 * Checks that the client assembly's changeable statics fall under the shared reset, first by
 * auditing the assembly through StaticAudit and then by changing the gallery page and watching
 * StaticState.ResetAll put it back.
 */
using Orvan.Engine;
using Orvan.Tests;

namespace Orvan.Client.Tests;

public sealed class ClientStaticStateTests
{
    [Fact]
    public void The_clients_changeable_statics_are_reset_with_the_rest()
    {
        var client = typeof(UiGallery).Assembly;
        Assert.Contains(client, StaticState.DeployedAssemblies());
        var offences = StaticAudit.Unreset(client).ToList();
        Assert.True(offences.Count == 0, "Client statics without a [StaticReset] method in their type:\n  " + string.Join("\n  ", offences));
        Assert.Empty(StaticAudit.NeedlessOptOuts(client));

        UiGallery.Page = UiGallery.TweensPage;
        StaticState.ResetAll();
        Assert.Equal(UiGallery.EffectsPage, UiGallery.Page);
    }
}
