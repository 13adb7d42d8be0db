using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI.Tests;

/// <summary>A camera panned by drags on the objects that forward to it, kept over its root's widgets.</summary>
public sealed class DraggableCameraTests
{
    [Theory]
    [InlineData(UiDragEffect.None)]
    [InlineData(UiDragEffect.MomentumAndSpring)]
    public void Drags_pan_the_camera_against_the_pointer_and_it_ends_over_the_bounds(UiDragEffect effect)
    {
        using var bed = new UiTestBed();
        // A map 1,500 × 2,000 round the origin: the 750 × 1,334 view may roam 375 sideways and 333 up and down.
        var map = new SceneObject("Map", bed.RootObject);
        bed.Widget("Ground", map, Vector2.Zero, 1500, 2000).Owner.AddComponent<UiDragCamera>();
        bed.Panel("Panel", map, 0);
        var camera = new SceneObject("Camera").AddComponent<UiDraggableCamera>();
        (camera.rootForBounds, camera.dragEffect) = (map, effect);
        map.FindChild("Ground")!.Get<UiDragCamera>()!.draggableCamera = camera;

        // The pointer goes right and down: the camera goes left and up.
        bed.Mouse(bed.Screen(Vector2.Zero), down: true);
        for (int i = 1; i <= 5; i++) bed.Mouse(bed.Screen(new Vector2(i * 50, -i * 20)), down: true);
        Assert.Equal(new Vector3(-200, 80, 0), camera.Owner.Position);

        // Far past the left edge, then let go.
        for (int i = 1; i <= 10; i++) bed.Mouse(bed.Screen(new Vector2(250 + i * 60, -100)), down: true);
        bed.Mouse(bed.Screen(new Vector2(850, -100)), down: false);
        for (int i = 0; i < 400; i++) EngineLoop.RunFrame();

        Assert.Equal(-375f, camera.Owner.Position.X, 0.05f);
        Assert.InRange(camera.Owner.Position.Y, -333.5f, 333.5f);
    }
}
