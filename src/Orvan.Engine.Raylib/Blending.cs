using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>The blend states the window backend draws with.</summary>
internal static class Blending
{
    // Alpha blending that keeps the target opaque: colour by source alpha as usual, but alpha composited "over"
    // (a + d(1 - a)) instead of multiplied by itself, which left soft and anti-aliased edges part transparent, so
    // they came out dark when the frame was shown over black and see-through in screenshots.
    /// <summary>Switches to alpha blending with alpha composited "over"; the state of every frame and of alpha and opaque shaders.</summary>
    public static void UseOver()
    {
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    /// <summary>Switches to the blend a shader asks for: "over" for alpha and opaque, raylib's own for the others.</summary>
    public static void Use(Orvan.Engine.BlendMode mode)
    {
        if (mode is Orvan.Engine.BlendMode.Alpha or Orvan.Engine.BlendMode.Opaque) UseOver();
        else RL.BeginBlendMode(ToRaylib(mode));
    }

    private static Raylib_cs.BlendMode ToRaylib(Orvan.Engine.BlendMode mode) => mode switch
    {
        Orvan.Engine.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        Orvan.Engine.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        Orvan.Engine.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
        _ => Raylib_cs.BlendMode.Alpha,
    };
}
