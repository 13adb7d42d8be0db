using System.Runtime.CompilerServices;
using Orvan.Engine;
using Orvan.Resource;
using Orvan.UI;

namespace Orvan.Core;

/// <summary>
/// Builds loaded templates with their asset references (fonts, atlases, materials, textures) resolved from the
/// bundles the resource manager holds, one resolver per installed manifest so shared assets convert once.
/// Main thread only.
/// </summary>
internal static class TemplateAssets
{
    private static PackAssetResolver? s_resolver;
    private static PackManifest? s_manifest;
    // The bundle each template handed to the scripts came from, so a later add-child resolves its references.
    private static ConditionalWeakTable<Template, string> s_bundles = new();

    /// <summary>Builds <paramref name="template"/>, which came from the bundle of <paramref name="path"/>, as a child of <paramref name="parent"/> on its layer.</summary>
    internal static SceneObject AddChild(SceneObject parent, Template template, string path)
    {
        string bundle = ResourceManager.Instance.GetAbName(path)[0] ?? "";
        return UiTools.AddChild(parent, template, Resolver().For(bundle));
    }

    /// <summary>Remembers that <paramref name="template"/> came from the bundle of <paramref name="path"/>.</summary>
    internal static void Remember(Template template, string path) =>
        s_bundles.AddOrUpdate(template, ResourceManager.Instance.GetAbName(path)[0] ?? "");

    /// <summary>Gets the resolver for a template met through <see cref="Remember"/>, or null.</summary>
    internal static IAssetResolver? ResolverFor(Template template) =>
        s_bundles.TryGetValue(template, out var bundle) ? Resolver().For(bundle) : null;

    private static PackAssetResolver Resolver()
    {
        var manifest = UpdateManager.Instance.oOppm_mainfest;
        if (s_resolver is null || !ReferenceEquals(manifest, s_manifest))
        {
            s_manifest = manifest;
            s_resolver = new PackAssetResolver(manifest, name =>
                ResourceManager.Instance.m_dicLoader.TryGetValue(name.ToLowerInvariant(), out var loader) ? loader.oOppm_bundle : null);
        }
        return s_resolver;
    }

    [StaticReset]
    internal static void ResetForTests()
    {
        s_resolver = null;
        s_manifest = null;
        s_bundles = new();
    }
}
