using System.Runtime.InteropServices;
using static Orvan.Lua.LuaApi;

namespace Orvan.Lua;

// Registering functions, module tables, types and enums: what the binding generator emits calls to.
public sealed unsafe partial class ScriptState
{
    // ---- Functions ----
    /// <summary>
    /// Registers a static function at a dotted path ("Orvan.Core.X.Foo"), creating the module tables on the way.
    /// The function must catch its own exceptions (<see cref="LuaStack.Fail(IntPtr, Exception)"/>); it is reached
    /// through a trampoline (native, or a Lua wrapper) that raises its failures.
    /// </summary>
    /// <param name="arity">The parameter count for a fixed-arity trampoline (cheaper; missing arguments arrive as nil), or -1 for any.</param>
    public void Register(string path, delegate* unmanaged[Cdecl]<IntPtr, int> function, ScriptResults results = ScriptResults.One, int arity = -1)
    {
        EnsureUsable();
        var (module, name) = SplitPath(path);
        IntPtr L = Handle;
        PushModule(L, module);
        LuaStack.PushString(L, name);
        PushFunction(L, (IntPtr)function, results, arity);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Registers a managed delegate at a dotted path; its exceptions become Lua errors with their message.</summary>
    public void Register(string path, ScriptFunction function, ScriptResults results = ScriptResults.One, int arity = -1)
    {
        EnsureUsable();
        var (module, name) = SplitPath(path);
        IntPtr L = Handle;
        PushModule(L, module);
        LuaStack.PushString(L, name);
        PushFunction(L, Pin(function), results, arity);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Pushes a registered-style function (trampoline included) onto the stack.</summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> function, ScriptResults results = ScriptResults.One, int arity = -1)
    {
        EnsureUsable();
        PushFunction(Handle, (IntPtr)function, results, arity);
    }

    // Wraps a managed delegate in a guard (exceptions become failures) and keeps it alive with the state.
    private IntPtr Pin(ScriptFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        KeraLua.LuaFunction guarded = L =>
        {
            try
            {
                return function(L);
            }
            catch (Exception e)
            {
                return LuaStack.Fail(L, e);
            }
        };
        _pinned.Add(guarded);
        return Marshal.GetFunctionPointerForDelegate(guarded);
    }

    private void PushFunction(IntPtr L, IntPtr function, ScriptResults results, int arity)
    {
        if (_native)
        {
            // The C closure passes on what the function returns, so the result count needs no wrapper shape.
            lua_pushlightuserdata(L, function);
            if (arity < 0)
            {
                lua_pushcclosure(L, NativeCalls.CallAny, 1);
                return;
            }
            lua_pushinteger(L, arity);
            lua_pushcclosure(L, NativeCalls.CallFixed, 2);
            return;
        }
        lua_rawgeti(L, RegistryIndex, _wrapRef);
        lua_pushcclosure(L, function, 0);
        lua_pushinteger(L, (int)results);
        lua_pushinteger(L, arity);
        if (lua_pcallk(L, 3, 1, 0, 0, 0) != Ok) throw new InvalidOperationException(LuaStack.ToStringOrNull(L, -1));
    }

    // ---- Module tables ----
    /// <summary>Pushes the table at a dotted path below the globals, creating missing tables ("" is the globals table).</summary>
    public void PushModule(string path)
    {
        EnsureUsable();
        PushModule(Handle, path);
    }

    private static void PushModule(IntPtr L, string path)
    {
        lua_rawgeti(L, RegistryIndex, 2);
        if (path.Length == 0) return;
        foreach (var part in path.Split('.'))
        {
            if (part.Length == 0) throw new ArgumentException($"'{path}' is not a dotted path.", nameof(path));
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LuaType.Table)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                LuaStack.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    private static (string Module, string Name) SplitPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        int dot = path.LastIndexOf('.');
        return dot < 0 ? ("", path) : (path[..dot], path[(dot + 1)..]);
    }

    // ---- Enums ----
    /// <summary>Registers an enum as a table of its names to their numbers at a dotted path.</summary>
    public void RegisterEnum<T>(string path) where T : struct, Enum
    {
        EnsureUsable();
        var (module, name) = SplitPath(path);
        IntPtr L = Handle;
        PushModule(L, module);
        LuaStack.PushString(L, name);
        var names = Enum.GetNames<T>();
        var values = Enum.GetValues<T>();
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            LuaStack.PushString(L, names[i]);
            LuaStack.PushEnum(L, values[i]);
            lua_rawset(L, -3);
        }
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // ---- Types ----
    /// <summary>
    /// Registers <typeparamref name="T"/> for pushing as userdata with its own metatable, and returns the builder
    /// its members are added with. Register a base type before the types derived from it: members not found on a
    /// type are looked up on the nearest registered base.
    /// </summary>
    /// <param name="path">Dotted path of the type's table for its static members ("Orvan.Core.Widget"), or null for none.</param>
    public ScriptType RegisterType<T>(string? path) where T : class => RegisterType(typeof(T), path);

    /// <summary>Registers <paramref name="type"/>; see <see cref="RegisterType{T}(string?)"/>.</summary>
    public ScriptType RegisterType(Type type, string? path)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(type);
        if (Objects.TryGetTypeMeta(type, out _)) throw new InvalidOperationException($"{type} is already registered.");
        int baseRef = 0;
        for (var b = type.BaseType; b is not null && baseRef == 0; b = b.BaseType) Objects.TryGetTypeMeta(b, out baseRef);
        int meta = NewTypeMeta(Handle, path ?? type.Name, baseRef);
        Objects.AddType(type, meta);
        if (path is not null) AddTypeTable(Handle, path, type);
        return new ScriptType(this, meta, path);
    }

    // ---- Type tables ----
    // A type's table (its statics' path) stands for the type where a System.Type is expected: the registry table
    // maps each such table to its index in _typeTables.
    private readonly List<Type> _typeTables = new();
    private int _typeTablesRef;

    private void AddTypeTable(IntPtr L, string path, Type type)
    {
        if (_typeTablesRef == 0)
        {
            lua_createtable(L, 0, 64);
            _typeTablesRef = luaL_ref(L, RegistryIndex);
        }
        lua_rawgeti(L, RegistryIndex, _typeTablesRef);
        PushModule(L, path);
        _typeTables.Add(type);
        lua_pushinteger(L, _typeTables.Count);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Gets the type whose table is at stack index <paramref name="i"/>, or null when the value is not a type table.</summary>
    internal Type? TypeTableAt(IntPtr L, int i)
    {
        if (_typeTablesRef == 0 || lua_type(L, i) != LuaType.Table) return null;
        lua_rawgeti(L, RegistryIndex, _typeTablesRef);
        lua_pushvalue(L, i);
        lua_rawget(L, -2);
        int ok;
        long n = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 2);
        return ok != 0 && n >= 1 && n <= _typeTables.Count ? _typeTables[(int)n - 1] : null;
    }

    // ---- Static properties ----
    // Static properties live in the type table's metatable (rt.statics), so plain entries (functions, nested
    // tables) are found without a metamethod call.
    internal void AddStaticMember(string path, string table, string name, IntPtr function)
    {
        EnsureUsable();
        IntPtr L = Handle;
        lua_rawgeti(L, RegistryIndex, _staticsRef);
        PushModule(L, path);
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != Ok) throw new InvalidOperationException(LuaStack.ToStringOrNull(L, -1));
        GetField(L, -1, table);
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, function, 0);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    private int NewTypeMeta(IntPtr L, string name, int baseRef)
    {
        lua_rawgeti(L, RegistryIndex, _newTypeRef);
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjectBinding.Collect, 0);
        if (baseRef != 0) lua_rawgeti(L, RegistryIndex, baseRef);
        else lua_pushnil(L);
        if (lua_pcallk(L, 3, 1, 0, 0, 0) != Ok) throw new InvalidOperationException(LuaStack.ToStringOrNull(L, -1));
        if (_native)
        {
            // Copies of the base's members make an inherited one a single raw read for the native __index; the
            // chain still finds what the base gains later. (The Lua __index walks the chain.)
            if (baseRef != 0)
            {
                lua_rawgeti(L, RegistryIndex, baseRef);
                foreach (var table in (ReadOnlySpan<string>)["methods", "getters", "setters"]) CopyMembers(L, table);
                lua_pop(L, 1);
            }
            // The same lookup as the Lua __index, in C: no metamethod re-entry into the VM, and a failing getter
            // raises from C.
            PushAscii(L, "__index");
            GetField(L, -2, "methods");
            GetField(L, -3, "getters");
            lua_pushcclosure(L, NativeCalls.ObjectIndex, 2);
            lua_rawset(L, -3);
        }
        return luaL_ref(L, RegistryIndex);
    }

    // With the new type's metatable at -2 and its base's at -1: copies the base's entries of one member table.
    private static void CopyMembers(IntPtr L, string table)
    {
        GetField(L, -2, table);
        GetField(L, -2, table);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, -5);
        }
        lua_pop(L, 2);
    }

    internal void AddMember(int metaRef, string table, string name, IntPtr function, ScriptResults? wrapped, int arity = -1)
    {
        EnsureUsable();
        IntPtr L = Handle;
        lua_rawgeti(L, RegistryIndex, metaRef);
        GetField(L, -1, table);
        LuaStack.PushString(L, name);
        if (wrapped is { } r) PushFunction(L, function, r, arity);
        else lua_pushcclosure(L, function, 0);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    internal IntPtr PinFunction(ScriptFunction f) => Pin(f);
}

/// <summary>Adds the members of a registered type; each call returns the builder, so calls chain.</summary>
public sealed unsafe class ScriptType
{
    private readonly ScriptState _state;
    private readonly int _meta;
    private readonly string? _path;

    internal ScriptType(ScriptState state, int meta, string? path)
    {
        _state = state;
        _meta = meta;
        _path = path;
    }

    /// <summary>Adds a method, called as <c>obj:Name(...)</c> with the object at stack index 1.</summary>
    /// <param name="arity">The parameter count, the object included, for a fixed-arity trampoline; -1 for any.</param>
    public ScriptType Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, ScriptResults results = ScriptResults.One, int arity = -1)
    {
        _state.AddMember(_meta, "methods", name, (IntPtr)function, results, arity);
        return this;
    }

    /// <summary>Adds a method as a managed delegate.</summary>
    public ScriptType Method(string name, ScriptFunction function, ScriptResults results = ScriptResults.One)
    {
        _state.AddMember(_meta, "methods", name, _state.PinFunction(function), results);
        return this;
    }

    /// <summary>Adds a property read, <c>obj.Name</c>: the function gets the object at 1 and returns one value.</summary>
    public ScriptType Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        _state.AddMember(_meta, "getters", name, (IntPtr)function, null);
        return this;
    }

    /// <summary>Adds a property write, <c>obj.Name = v</c>: the function gets the object at 1 and the value at 2, and returns 0.</summary>
    public ScriptType Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        _state.AddMember(_meta, "setters", name, (IntPtr)function, null);
        return this;
    }

    /// <summary>Adds a static property read, <c>Type.Name</c>: the function gets no argument and returns one value.</summary>
    public ScriptType StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        if (_path is null) throw new InvalidOperationException("The type was registered without a path.");
        _state.AddStaticMember(_path, "getters", name, (IntPtr)function);
        return this;
    }

    /// <summary>Adds a static property write, <c>Type.Name = v</c>: the function gets the value at 1 and returns 0.</summary>
    public ScriptType StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        if (_path is null) throw new InvalidOperationException("The type was registered without a path.");
        _state.AddStaticMember(_path, "setters", name, (IntPtr)function);
        return this;
    }

    /// <summary>Adds a static function to the type's table (its registration path).</summary>
    public ScriptType Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, ScriptResults results = ScriptResults.One, int arity = -1)
    {
        if (_path is null) throw new InvalidOperationException("The type was registered without a path.");
        _state.Register(_path + "." + name, function, results, arity);
        return this;
    }
}
