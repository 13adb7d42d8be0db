using Orvan.Engine;
using Orvan.UI.Text;

namespace Orvan.UI;

/// <summary>Process-wide state of the UI toolkit.</summary>
public static class UiToolkit
{
    /// <summary>
    /// Registers the toolkit's components with the templates' type registry, under their class names, and the
    /// conversion of font assets into faces, so labels store their font as an asset reference (once; any thread).
    /// </summary>
    public static void RegisterComponents()
    {
        AssetConversions.Register<FontAsset, UiFontFace>(FaceOf, face => face.Asset);
        ComponentTypes.Register<UiRoot>();
        ComponentTypes.Register<UiCamera>();
        ComponentTypes.Register<UiPanel>();
        ComponentTypes.Register<UiWidget>();
        ComponentTypes.Register<UiTexture>();
        ComponentTypes.Register<UiSprite>();
        ComponentTypes.Register<UiLabel>();
        ComponentTypes.Register<UiEventListener>();
        ComponentTypes.Register<UiLocalize>();
        ComponentTypes.Register<BoxCollider2D>();
        // Tweens and effects.
        ComponentTypes.Register<UiTweenAlpha>();
        ComponentTypes.Register<UiTweenColor>();
        ComponentTypes.Register<UiTweenPosition>();
        ComponentTypes.Register<UiTweenRotation>();
        ComponentTypes.Register<UiTweenScale>();
        ComponentTypes.Register<UiTweenWidth>();
        ComponentTypes.Register<UiTweenHeight>();
        ComponentTypes.Register<UiTweenFill>();
        ComponentTypes.Register<UiPlayTween>();
        ComponentTypes.Register<UiTypewriter>();
        ComponentTypes.Register<UiSpriteAnimation>();
        ComponentTypes.Register<UiViewport>();
        ComponentTypes.Register<UiTextList>();
        ComponentTypes.Register<UiButtonColor>();
        ComponentTypes.Register<UiButton>();
        ComponentTypes.Register<UiButtonScale>();
        ComponentTypes.Register<UiToggle>();
        ComponentTypes.Register<UiProgressBar>();
        ComponentTypes.Register<UiSlider>();
        ComponentTypes.Register<UiInput>();
        ComponentTypes.Register<UiPopupList>();
        ComponentTypes.Register<UiScrollView>();
        ComponentTypes.Register<UiScrollBar>();
        ComponentTypes.Register<UiDragScrollView>();
        ComponentTypes.Register<UiSpringPanel>();
        ComponentTypes.Register<UiSpringPosition>();
        ComponentTypes.Register<UiCenterOnChild>();
        ComponentTypes.Register<UiDraggableCamera>();
        ComponentTypes.Register<UiDragCamera>();
        ComponentTypes.Register<UiGrid>();
        ComponentTypes.Register<UiTable>();
        ComponentTypes.Register<UiWrapContent>();
    }

    // One face per font asset (packs refuse collections); its fallbacks are the faces of the fonts it names.
    private static UiFontFace FaceOf(FontAsset font, AssetConversionContext context)
    {
        var face = UiFont.Load(font.Bytes, font.Name).Faces[0];
        face.Asset = font;
        var fallbacks = new List<UiFontFace>();
        foreach (string name in font.Fallbacks)
        {
            if (context.Find<FontAsset>(name) is not { } other)
                LogHub.Warning($"Font \"{font.Name}\": the fallback font \"{name}\" was not found; left out");
            else if (context.Convert<UiFontFace>(other) is { } fallback)
                fallbacks.Add(fallback);
            else
                LogHub.Warning($"Font \"{font.Name}\": the fallback font \"{name}\" cannot be loaded (broken, or it falls back on \"{font.Name}\"); left out");
        }
        face.Fallbacks = fallbacks;
        return face;
    }

    /// <summary>Registers the toolkit again after the engine's reset emptied its registries (tests).</summary>
    [StaticReset]
    internal static void ResetForTests() => RegisterComponents();
}
