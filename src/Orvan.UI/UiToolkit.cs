using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Process-wide state of the UI toolkit.</summary>
public static class UiToolkit
{
    /// <summary>Registers the toolkit's components with the templates' type registry, under their class names (once; any thread).</summary>
    public static void RegisterComponents()
    {
        ComponentTypes.Register<UiRoot>();
        ComponentTypes.Register<UiCamera>();
        ComponentTypes.Register<UiPanel>();
        ComponentTypes.Register<UiWidget>();
        ComponentTypes.Register<UiTexture>();
        ComponentTypes.Register<UiSprite>();
        ComponentTypes.Register<UiLabel>();
        ComponentTypes.Register<UiEventListener>();
        ComponentTypes.Register<BoxCollider2D>();
    }

    /// <summary>Forgets every root, panel, camera and pointer (tests start from nothing).</summary>
    internal static void ResetForTests()
    {
        UiRoot.ResetForTests();
        UiPanel.ResetForTests();
        UiCamera.ResetForTests();
        UiEvents.ResetForTests();
        UiGlyphPages.ResetForTests();
        RegisterComponents();
    }
}
