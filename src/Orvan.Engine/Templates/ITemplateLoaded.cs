namespace Orvan.Engine;

/// <summary>
/// Implemented by components that must act on the fields a template wrote: those are set directly, not through
/// property setters. Called once per instantiation, after every field of the tree is set and every reference
/// resolved, before any creation callback.
/// </summary>
public interface ITemplateLoaded
{
    /// <summary>Applies the fields just set (marks the widget changed, finds companion assets, …).</summary>
    void OnTemplateLoaded(TemplateLoadContext context);
}

/// <summary>What a component learns about the instantiation that set its fields.</summary>
public sealed class TemplateLoadContext
{
    internal TemplateLoadContext(string template, string path, IAssetResolver? assets)
    {
        Template = template;
        Path = path;
        Assets = assets;
    }

    /// <summary>Gets the template's name.</summary>
    public string Template { get; }

    /// <summary>Gets the component's object path in the template ("Login/OkButton").</summary>
    public string Path { get; }

    /// <summary>Gets the resolver the template was instantiated with, or null.</summary>
    public IAssetResolver? Assets { get; }

    /// <summary>Logs a "Template:" warning naming the template and the object.</summary>
    public void Warn(string message) => LogHub.Warning($"Template: \"{Template}\": {Path}: {message}");
}
