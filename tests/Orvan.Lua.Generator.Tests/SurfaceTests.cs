/*
 * Checks the real engine and toolkit bindings by evaluating one Lua expression per row and
 * comparing its tostring text. Each row gets a new BoundState, which resets the static engine
 * state, starts a headless engine and binds the surface, so no row sees another's objects.
 */
namespace Orvan.Lua.Generator.Tests;

/// <summary>The shell's generated surface, used from Lua as the scripts use it.</summary>
public sealed class SurfaceTests
{
    /// <summary>
    /// Rows needing several statements wrap them in a function called on the spot, as Eval takes a
    /// single expression. The click row proves order: 0 + 1 = 1, then 1 * 10 = 10, whereas the
    /// reverse order would leave 1. In the KeyTrack row the enum joins as its number, 7, and the
    /// curve length as the float 2.0, giving arm72.0.
    /// </summary>
    public static TheoryData<string, string> Uses() => new()
    {
        { "Orvan.Engine.SceneObject.New('root').Name", "root" },
        { "(function() local o = Orvan.Engine.SceneObject.New('a') o.Name = 'b' return o.Name end)()", "b" },
        { "(function() local p = Orvan.Engine.SceneObject.New('p') local c = Orvan.Engine.SceneObject.New('c', p) return c.Parent.Name .. p.ChildCount end)()", "p1" },
        { "(function() local o = Orvan.Engine.SceneObject.New('o') local l = o:AddComponent(UiLabel) l.Text = '版本 1.2' return l.Text end)()", "版本 1.2" },
        { "(function() local o = Orvan.Engine.SceneObject.New('o') local l = o:AddComponent(UiLabel) return rawequal(o:Get(UiLabel), l) and rawequal(l.Owner, o) end)()", "true" },
        { "(function() local o = Orvan.Engine.SceneObject.New('o') local w = o:AddComponent(UiWidget) w.Width = 120 w.Depth = 3 return w.Width .. ',' .. w.Depth end)()", "120,3" },
        { "(function() local o = Orvan.Engine.SceneObject.New('o') local b = o:AddComponent(UiButton) b.Enabled = false return b.Enabled end)()", "false" },
        { "math.type(Pivot.Center)", "integer" },
        // a button's click list takes a function, or a table and a function, and runs them in order
        { "(function() local b = Orvan.Engine.SceneObject.New('o'):AddComponent(UiButton) local t = { n = 0 } UiEventDelegates.Add(b.onClick, t, function(self) self.n = self.n + 1 end) UiEventDelegates.Add(b.onClick, function() t.n = t.n * 10 end) UiEventDelegates.Execute(b.onClick) return t.n end)()", "10" },
        { "(function() local o = Orvan.Engine.SceneObject.New('o') o:AddComponent(Orvan.Engine.BoxCollider2D) local b = o:AddComponent(UiButton) b.isEnabled = false return b.isEnabled end)()", "false" },
        // a record class read from another assembly: its own members, not the compiler-made ones
        { "(function() local t = Orvan.Engine.KeyTrack.New('arm', Orvan.Engine.KeyProperty.Alpha, Orvan.Engine.Curve.Linear(0, 0, 2, 1)) return t.Path .. t.Property .. t.Curve.Length end)()", "arm72.0" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Members_work_from_Lua(string expression, string expected)
    {
        // Disposal at the end of the row resets the engine's static state again.
        using var s = new BoundState();
        Assert.Equal(expected, s.Eval(expression));
    }
}
