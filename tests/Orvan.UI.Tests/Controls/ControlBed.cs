using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>Keyboard and click steps for the control tests, on top of <see cref="UiTestBed"/>.</summary>
internal static class ControlBed
{
    /// <summary>Clicks the mouse at a point in the root's UI units (press frame, release frame).</summary>
    public static void Click(this UiTestBed bed, Vector2 ui)
    {
        bed.Mouse(bed.Screen(ui), down: true);
        bed.Mouse(bed.Screen(ui), down: false);
    }

    /// <summary>Taps a finger at a point in the root's UI units.</summary>
    public static void Tap(this UiTestBed bed, Vector2 ui)
    {
        bed.Fingers((1, bed.Screen(ui)));
        bed.Fingers();
    }

    /// <summary>Runs a frame with <paramref name="keys"/> held (modifiers included), then one with every key up.</summary>
    public static void Press(this UiTestBed bed, params Key[] keys)
    {
        foreach (var k in keys) bed.Backend.NextInput.KeysDown.Add(k);
        EngineLoop.RunFrame();
        bed.Backend.NextInput.KeysDown.Clear();
        EngineLoop.RunFrame();
    }

    /// <summary>Runs a frame in which <paramref name="text"/> arrives from the keyboard's character queue.</summary>
    public static void Type(this UiTestBed bed, string text)
    {
        bed.Backend.NextInput.Typed.Append(text);
        EngineLoop.RunFrame();
        bed.Backend.NextInput.Typed.Clear();
    }

    /// <summary>Adds an object with a widget of the given size and a collider over it.</summary>
    public static T Control<T>(this UiTestBed bed, string name, Vector2 at, int width = 200, int height = 60) where T : Component, new()
    {
        var w = bed.Widget(name, bed.RootObject, at, width, height);
        return w.Owner.AddComponent<T>();
    }
}
