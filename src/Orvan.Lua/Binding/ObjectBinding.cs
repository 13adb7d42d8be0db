using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

/// <summary>
/// The C# objects a state has handed to Lua. Each object is one userdata while that userdata lives: a weak-valued
/// Lua table maps the object's id to its userdata, and the userdata's __gc frees its GC handle and the object's
/// entry, so nothing managed outlives the scripts' last reference.
/// </summary>
/// <remarks>
/// Lua clears a weak value before it runs that value's finalizer, so an object pushed again in between gets a
/// second userdata while the first still awaits __gc; <see cref="Entry.Userdata"/> counts them and the entry goes
/// when the last one is finalized.
/// </remarks>
internal sealed unsafe class ObjectBinding
{
    // The userdata block: a GC handle to the object and a marker telling our userdata from any other.
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public IntPtr Handle;
        public long Magic;
    }

    private const long BlockMagic = 0x4F7276616E4F626A; // "OrvanObj"

    private sealed class Entry(int id)
    {
        public readonly int Id = id;
        // Userdata alive (not yet finalized) for this object.
        public int Userdata;
    }

    private readonly ScriptState _state;
    // Objects with a live userdata, by reference.
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Ids given back by finalized entries, reused so the cache table stays a dense array.
    private readonly Stack<int> _freeIds = new();
    private int _nextId = 1;
    // Metatable registry refs by exact type, filled in lazily from the registered types.
    private readonly Dictionary<Type, int> _metaByType = new();
    // Registered types in registration order (interfaces are matched in this order).
    private readonly List<(Type Type, int MetaRef)> _registered = new();
    internal int CacheRef;
    internal int ObjectMetaRef;

    public ObjectBinding(ScriptState state) => _state = state;

    /// <summary>Gets the number of objects that currently have a userdata.</summary>
    public int Count => _entries.Count;

    public void AddType(Type type, int metaRef)
    {
        _registered.Add((type, metaRef));
        _metaByType.Clear();
    }

    public bool TryGetTypeMeta(Type type, out int metaRef)
    {
        foreach (var (t, r) in _registered)
        {
            if (t == type)
            {
                metaRef = r;
                return true;
            }
        }
        metaRef = 0;
        return false;
    }

    private int MetaFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int r)) return r;
        r = ObjectMetaRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (TryGetTypeMeta(t, out int found))
            {
                r = found;
                goto done;
            }
        }
        foreach (var (t, found) in _registered)
        {
            if (t.IsInterface && t.IsAssignableFrom(type))
            {
                r = found;
                break;
            }
        }
    done:
        _metaByType[type] = r;
        return r;
    }

    public void Push(IntPtr L, object o)
    {
        if (_entries.TryGetValue(o, out var entry))
        {
            lua_rawgeti(L, RegistryIndex, CacheRef);
            if (lua_rawgeti(L, -1, entry.Id) == LuaType.Userdata)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        else
        {
            entry = new Entry(_freeIds.Count > 0 ? _freeIds.Pop() : _nextId++);
            _entries.Add(o, entry);
        }

        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        block->Magic = BlockMagic;
        entry.Userdata++;
        lua_rawgeti(L, RegistryIndex, MetaFor(o.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, entry.Id);
        lua_pop(L, 1);
    }

    public static bool TryRead(IntPtr L, int i, out object? value)
    {
        // Every bound call reads its object here, so one native call less counts: lua_touserdata is null for
        // anything but userdata, and a light userdata (never dereferenced) has no length.
        var block = (Block*)lua_touserdata(L, i);
        if (block != null && lua_rawlen(L, i) == (ulong)sizeof(Block))
        {
            if (block->Magic == BlockMagic && block->Handle != IntPtr.Zero)
            {
                value = GCHandle.FromIntPtr(block->Handle).Target;
                return value is not null;
            }
        }
        value = null;
        return false;
    }

    private void Finalized(object o)
    {
        if (_entries.TryGetValue(o, out var entry) && --entry.Userdata == 0)
        {
            _entries.Remove(o);
            _freeIds.Push(entry.Id);
        }
    }

    /// <summary>The __gc of every object userdata: frees the handle and the entry. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collect(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LuaType.Userdata || lua_rawlen(L, 1) != (ulong)sizeof(Block)) return 0;
            var block = (Block*)lua_touserdata(L, 1);
            if (block->Magic != BlockMagic || block->Handle == IntPtr.Zero) return 0;
            var handle = GCHandle.FromIntPtr(block->Handle);
            block->Handle = IntPtr.Zero;
            object? target = handle.Target;
            handle.Free();
            if (target is not null && ScriptState.TryFrom(L) is { } state) state.Objects.Finalized(target);
        }
        catch (Exception e)
        {
            System.Diagnostics.Debug.Fail("object finalizer: " + e.Message);
        }
        return 0;
    }
}
