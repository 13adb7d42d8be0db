using System.Collections;
using System.Reflection;

namespace Orvan.Engine;

public sealed partial class SceneObject
{
    // ---- Components ----
    /// <summary>Gets the live components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a component; its creation callback runs before this returns when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>Adds a component of a run-time type (a <see cref="Component"/> with a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete Component type.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type)));
        return AddComponentInstance(c);
    }

    private Component AddComponentInstance(Component c)
    {
        EnsureUsable(this, "this");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>Gets the first live component assignable to <typeparamref name="T"/> (classes or interfaces), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    /// <summary>Gets the first live component of <paramref name="type"/>; with <paramref name="exactType"/> derived types do not count.</summary>
    public Component? Get(Type type, bool exactType = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (!c.IsAlive) continue;
            if (exactType ? c.GetType() == type : type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Gets every live component assignable to <typeparamref name="T"/> on this object.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Gets the component of <typeparamref name="T"/>, adding one when there is none.</summary>
    public T GetOrAdd<T>() where T : Component, new() => Get<T>() as T ?? AddComponent<T>();

    /// <summary>Gets the first <typeparamref name="T"/> on this object (when asked) or its nearest ancestor.</summary>
    public T? GetInParents<T>(bool includeSelf = true) where T : class
    {
        // A plain walk: UI code asks this per widget per rebuild, and an iterator would be garbage each time.
        for (var o = includeSelf ? this : Parent; o is not null; o = o.Parent)
            if (o.Get<T>() is { } t) return t;
        return null;
    }

    /// <summary>Gets every <typeparamref name="T"/> on this object and its descendants, parents first.</summary>
    public List<T> GetInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var o in Descendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && c.IsAlive) list.Add(t);
        }
        return list;
    }

    // ---- Messages ----
    /// <summary>
    /// Calls, on every live component of this object, the methods named <paramref name="method"/> that are
    /// marked <see cref="MessageTargetAttribute"/> (taking no argument or one string). Returns how many ran;
    /// a method that throws is logged and the others still run.
    /// </summary>
    public int SendMessage(string method, string? arg = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        int calls = 0;
        foreach (var c in _components.ToArray())
        {
            if (!c.IsAlive) continue;
            foreach (var m in MessageTargets.For(c.GetType(), method))
            {
                calls++;
                try
                {
                    m.Invoke(c, m.GetParameters().Length == 0 ? null : new object?[] { arg });
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    LogHub.Exception(e.InnerException);
                }
            }
        }
        return calls;
    }

    private static class MessageTargets
    {
        [NoStaticReset("a pure function of the component types")]
        private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = new();

        public static MethodInfo[] For(Type type, string name)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue((type, name), out var found)) return found;
                found = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == name && m.IsDefined(typeof(MessageTargetAttribute), true))
                    .Where(m => m.GetParameters() is var p && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))))
                    .ToArray();
                Cache[(type, name)] = found;
                return found;
            }
        }
    }

    // ---- Cloning ----
    /// <summary>
    /// Copies <paramref name="original"/> and its subtree, with every component and its fields, under
    /// <paramref name="parent"/> (or as a root). References to objects and components inside the copied tree
    /// point to their copies; arrays and lists are copied; other referenced objects are shared.
    /// Creation callbacks of the copy run after the whole tree is built.
    /// </summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        EnsureUsable(original, nameof(original));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map);
        foreach (var pair in map)
            if (pair.Key is Component from) CopyFields(from, (Component)pair.Value, map);
        if (parent is null) copy._persistent = false;
        // The copy was built without callbacks; run creation and enabling for the whole tree now.
        foreach (var o in copy.Descendants())
            foreach (var c in o._components.ToArray())
                World.OnComponentAdded(c);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src._name, parent)
        {
            Layer = src.Layer,
            _localPosition = src._localPosition,
            _localRotation = src._localRotation,
            _localScale = src._localScale,
        };
        dst._activeSelf = src._activeSelf;
        dst._activeInHierarchy = src._activeSelf && (parent?._activeInHierarchy ?? true);
        map[src] = dst;
        foreach (var c in src._components)
        {
            if (!c.IsAlive) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(dst);
            cc.Enabled = c.Enabled;
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src._children)
            if (child.IsAlive) CopyTree(child, dst, map);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        for (var t = from.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(to, CopyValue(f.GetValue(from), map));
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default: return value;
        }
    }
}
