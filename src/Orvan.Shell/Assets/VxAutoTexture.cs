using Orvan.Core;
using Orvan.Engine;
using Orvan.UI;

/// <summary>
/// Remembers which pooled icon a texture widget shows and gives it back to the icon pool (one unload of that path)
/// when the widget gets another icon or is destroyed, except while the application quits.
/// </summary>
public sealed class VxAutoTexture : Component
{
    /// <summary>The icon path the widget wants now, or null.</summary>
    public string? m_strName;
    /// <summary>Whether the widget has been destroyed.</summary>
    public bool m_isDestroy;
    /// <summary>Kept for the pool; not read here.</summary>
    public bool m_isReleaseRightNow = true;
    /// <summary>The texture widget.</summary>
    public UiTexture? m_tex;

    /// <summary>Gets or sets the icon path the widget wants.</summary>
    public string? strName { get => m_strName; set => m_strName = value; }
    /// <summary>Gets or sets whether the widget was destroyed.</summary>
    public bool isDestroy { get => m_isDestroy; set => m_isDestroy = value; }

    /// <summary>Takes or adds the component on the widget's object, releases what it held, and remembers <paramref name="strName"/>.</summary>
    public static VxAutoTexture Get(UiTexture texture, string? strName, bool isReleaseRightNow = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var auto = texture.Owner.GetOrAdd<VxAutoTexture>();
        auto.ReleaseRes();
        auto.m_isReleaseRightNow = isReleaseRightNow;
        auto.m_tex = texture;
        auto.m_strName = strName;
        return auto;
    }

    /// <summary>
    /// When the widget shows the remembered icon: clears its material, shader and texture and unloads the icon's
    /// path once. The name is forgotten in every case.
    /// </summary>
    public void ReleaseRes()
    {
        // At destroy time the widget is going too, but its texture still holds the reference to give back.
        if (m_tex is { MainTexture: not null } tex && !string.IsNullOrEmpty(m_strName))
        {
            tex.Material = null;
            tex.Shader = null;
            tex.MainTexture = null;
            IconModelPool.Instance.UnloadAsset(m_strName);
        }
        m_strName = null;
    }

    protected override void OnDestroyed()
    {
        if (!ShellUtils.bQuitApp) ReleaseRes();
        m_isDestroy = true;
        m_tex = null;
    }
}
