/*
 * Exposes a few small C# types to Lua under Orvan.Test through wrappers that
 * SampleBindings.Register hands to a state as function pointers. A wrapper receives the Lua state,
 * reads its arguments from stack slots counted from 1, pushes its results and returns how many
 * there are. For methods and properties slot 1 holds the object, so the first real argument is in
 * slot 2; static functions start at slot 1. An exception leaving an UnmanagedCallersOnly method
 * would end the process, so each wrapper catches it and returns LuaStack.Fail instead.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvan.Lua.Tests;

public class Counter
{
    public int Value { get; set; }
    public Counter? Twin { get; set; }
    /// <summary>
    /// Returns the new total, not the amount added: with Value 5, Add(3) stores and returns 8.
    /// </summary>
    public int Add(int n) => Value += n;
    public static Counter Create(int start) => new() { Value = start };
}

/// <summary>
/// Registered as a type of its own with just New and Name; Value, Twin and Add are registered on
/// Counter.
/// </summary>
public sealed class NamedCounter : Counter
{
    public string Name { get; set; } = "";
}

/// <summary>
/// No member has the value 0, so a default Shade matches none of the names.
/// </summary>
public enum Shade { Red = 1, Green = 2, Blue = 4 }

public sealed class Ticker
{
    public Action<int>? OnTick { get; private set; }
    /// <summary>
    /// The one way to change OnTick from outside; null removes the handler.
    /// </summary>
    public void SetOnTick(Action<int>? tick) => OnTick = tick;
}

/// <summary>Wrappers written the way the binding generator emits them, for a few small types.</summary>
internal static unsafe class SampleBindings
{
    /// <summary>
    /// Holds a weak reference to each NamedCounter made from Lua, so the list itself does not keep
    /// them alive and can show which ones were collected. It is static and shared by all states, so
    /// it is locked while adding; other users should take the same lock.
    /// </summary>
    public static readonly List<object> Made = new();

    /// <summary>
    /// Call once the state exists and before running a script that uses these names. A wrapper has
    /// to be listed here to be visible to Lua.
    /// </summary>
    public static void Register(ScriptState s)
    {
        s.RegisterType<Counter>("Orvan.Test.Counter")
            .Static("Create", &Counter_Create)
            .Method("Add", &Counter_Add)
            .Getter("Value", &Counter_get_Value)
            .Setter("Value", &Counter_set_Value)
            .Getter("Twin", &Counter_get_Twin)
            .Setter("Twin", &Counter_set_Twin)
            .Getter("Broken", &Counter_get_Broken);
        s.RegisterType<NamedCounter>("Orvan.Test.NamedCounter")
            .Static("New", &NamedCounter_New)
            .Getter("Name", &NamedCounter_get_Name)
            .Setter("Name", &NamedCounter_set_Name);
        // The result shape must agree with the wrapper: SetOnTick returns 0 results, hence None,
        // and Mix below returns 4, hence Many.
        s.RegisterType<Ticker>("Orvan.Test.Ticker")
            .Static("New", &Ticker_New)
            .Method("SetOnTick", &Ticker_SetOnTick, ScriptResults.None);
        s.RegisterEnum<Shade>("Orvan.Test.Shade");
        s.Register("Orvan.Test.Mix", &Mix, ScriptResults.Many);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_Create(IntPtr L)
    {
        try
        {
            LuaStack.PushObject(L, Counter.Create(LuaStack.CheckInt32(L, 1)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_Add(IntPtr L)
    {
        try
        {
            // The object is checked first, then the number, and only then does Add run, so a bad
            // argument leaves Value unchanged. CrashLoop's "members" script passes a table here
            // and expects the error to name argument #2.
            LuaStack.Push(L, LuaStack.CheckObject<Counter>(L, 1).Add(LuaStack.CheckInt32(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_get_Value(IntPtr L)
    {
        try
        {
            LuaStack.Push(L, LuaStack.CheckObject<Counter>(L, 1).Value);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_set_Value(IntPtr L)
    {
        try
        {
            // A setter pushes nothing and returns 0. The new value sits in slot 2, after the
            // object.
            LuaStack.CheckObject<Counter>(L, 1).Value = LuaStack.CheckInt32(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_get_Twin(IntPtr L)
    {
        try
        {
            LuaStack.PushObject(L, LuaStack.CheckObject<Counter>(L, 1).Twin);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_set_Twin(IntPtr L)
    {
        try
        {
            // Twin may be null, so slot 2 is read with the optional form, unlike the number in the
            // Value setter.
            LuaStack.CheckObject<Counter>(L, 1).Twin = LuaStack.OptObject<Counter>(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counter_get_Broken(IntPtr L)
    {
        try
        {
            // Thrown inside the try so that it takes the same route as a real failure. CrashLoop's
            // "members" script searches for this exact text, so the two must change together.
            throw new NotSupportedException("no broken value");
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamedCounter_New(IntPtr L)
    {
        try
        {
            // A bad name throws here, before the object is recorded or pushed.
            var c = new NamedCounter { Name = LuaStack.CheckString(L, 1) };
            lock (Made) Made.Add(new WeakReference(c));
            LuaStack.PushObject(L, c);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamedCounter_get_Name(IntPtr L)
    {
        try
        {
            LuaStack.PushString(L, LuaStack.CheckObject<NamedCounter>(L, 1).Name);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamedCounter_set_Name(IntPtr L)
    {
        try
        {
            LuaStack.CheckObject<NamedCounter>(L, 1).Name = LuaStack.CheckString(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ticker_New(IntPtr L)
    {
        try
        {
            LuaStack.PushObject(L, new Ticker());
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ticker_SetOnTick(IntPtr L)
    {
        try
        {
            var self = LuaStack.CheckObject<Ticker>(L, 1);
            // Nil or a missing argument clears the handler. Otherwise the Lua function becomes an
            // Action<int>; the callback is not disposed here, because the delegate is kept after
            // this call returns.
            self.SetOnTick(LuaStack.IsNoneOrNil(L, 2) ? null : LuaStack.CheckCallback(L, 2, out _).ToAction<int>());
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    // Mix(shade, bytes?, count?) -> shade name length, bytes length or -1, count or -1, the shade back.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mix(IntPtr L)
    {
        try
        {
            // Arguments are read before anything is pushed: pushing moves the top the optional reads look at.
            var shade = LuaStack.CheckEnum<Shade>(L, 1);
            // A missing value becomes -1, which no real length can be, so an empty byte array (0)
            // can be told from none.
            int bytes = LuaStack.OptBytes(L, 2)?.Length ?? -1;
            long count = LuaStack.OptInt64(L, 3) ?? -1;
            // Results reach Lua in the order they are pushed. Mix with only Green gives 5, -1, -1
            // and Green.
            LuaStack.Push(L, shade.ToString().Length);
            LuaStack.Push(L, bytes);
            LuaStack.Push(L, count);
            LuaStack.PushEnum(L, shade);
            // Must equal the number of pushes above.
            return 4;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }
}
