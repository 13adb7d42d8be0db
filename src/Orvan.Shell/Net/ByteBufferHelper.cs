using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// Writes and reads a whole record in the wire encoding, field by field: a record is a class with a parameterless
/// constructor whose public instance fields, in declaration order, are a kind from the table below, a nested record,
/// or an array of either (a 16-bit count first). Record classes are found by full name in this assembly, or in
/// the assemblies passed to <see cref="RegisterAssembly"/>.
/// </summary>
public static class ByteBufferHelper
{
    // The app's own module, searched first for record classes.
    private static readonly Assembly m_assembly = typeof(ByteBufferHelper).Assembly;
    // Further modules with record classes, in registration order.
    private static readonly ConcurrentQueue<Assembly> s_assemblies = new();
    // A record class's public fields in declaration order, per class.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    // Class name of the record BufferToObj started last, for error messages.
    private static string? m_debugClassName;

    // Short type name of a field kind → its case.
    private static readonly FrozenDictionary<string, int> s_kinds = new Dictionary<string, int>
    {
        ["Boolean"] = 0, ["Byte"] = 1, ["SByte"] = 2, ["Int16"] = 3, ["UInt16"] = 4,
        ["Int32"] = 5, ["UInt32"] = 6, ["Int64"] = 7, ["UInt64"] = 8, ["String"] = 9,
    }.ToFrozenDictionary();

    [StaticReset]
    internal static void ResetForTests()
    {
        s_assemblies.Clear();
        s_fields.Clear();
        m_debugClassName = null;
    }

    /// <summary>Adds <paramref name="assembly"/> to the modules searched for record classes by name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly != m_assembly && !s_assemblies.Contains(assembly)) s_assemblies.Enqueue(assembly);
    }

    // ---- Writing ----

    /// <summary>Writes every public field of <paramref name="obj"/> in declaration order.</summary>
    public static void ObjToBuffer(ByteWriter buffer, object? obj)
    {
        if (obj is null) return;
        foreach (FieldInfo f in Fields(obj.GetType()))
        {
            object? value = f.GetValue(obj);
            if (!f.FieldType.IsArray)
            {
                ValueToBytes(buffer, f.FieldType.Name, value);
                continue;
            }
            if (value is not Array array)
            {
                buffer.WriteByte(0);
                buffer.WriteByte(0);
                continue;
            }
            int count = array.Length;
            buffer.WriteByte((byte)(count >> 8));
            buffer.WriteByte((byte)count);
            for (int i = 0; i < (count & 0xFFFF); i++)
            {
                object? element = array.GetValue(i);
                Type type = element?.GetType() ?? f.FieldType.GetElementType()!;
                if (type.IsValueType || type == typeof(string)) ValueToBytes(buffer, type.Name, element);
                else ObjToBuffer(buffer, element);
            }
        }
    }

    /// <summary>Writes one value of the kind <paramref name="name"/>; a name not in the table writes a nested record.</summary>
    public static void ValueToBytes(ByteWriter buffer, string? name, object? value)
    {
        if (name is null || !s_kinds.TryGetValue(name, out int kind))
        {
            ObjToBuffer(buffer, value);
            return;
        }
        switch (kind)
        {
            case 0: buffer.WriteBoolean(Convert.ToBoolean(value)); break;
            case 1: buffer.WriteByte(Convert.ToByte(value)); break;
            case 2: buffer.WriteSByte(Convert.ToSByte(value)); break;
            case 3: buffer.WriteShort(Convert.ToInt16(value)); break;
            case 4: buffer.WriteUShort(Convert.ToUInt16(value)); break;
            case 5: buffer.WriteInt(Convert.ToInt32(value)); break;
            case 6: buffer.WriteUInt(Convert.ToUInt32(value)); break;
            case 7: buffer.WriteLong(Convert.ToInt64(value)); break;
            case 8: buffer.WriteULong(Convert.ToUInt64(value)); break;
            default: buffer.WriteString(value as string); break;
        }
    }

    // ---- Reading ----

    /// <summary>
    /// Creates a record of the class named <paramref name="className"/> and reads its fields while the reader has
    /// bytes; fields after the end keep their constructor values. Null (with a log line) for an unknown class.
    /// </summary>
    public static object? BufferToObj(ByteReader buffer, string className)
    {
        Type? type = FindType(className);
        m_debugClassName = className;
        if (type is null || type.GetConstructor(Type.EmptyTypes) is null)
        {
            ShellUtils.GameDebug("@net协议类缺少====" + className);
            return null;
        }
        object obj = Activator.CreateInstance(type)!;
        foreach (FieldInfo f in Fields(type))
        {
            if (buffer.isReadEnd) break;
            Type ft = f.FieldType;
            if (ft.IsArray)
            {
                ushort count = buffer.ReadUShort();
                Type element = FindType(ft.FullName!.Replace("[]", "")) ?? ft.GetElementType()!;
                Array array = Array.CreateInstance(element, count);
                bool plain = element.IsValueType || element == typeof(string);
                for (int i = 0; i < count; i++)
                    array.SetValue(plain ? BytesToValue(buffer, element.Name, f.Name) : BufferToObj(buffer, element.FullName!), i);
                f.SetValue(obj, array);
            }
            else if (ft.IsValueType || ft == typeof(string))
            {
                object? value = BytesToValue(buffer, ft.Name, f.Name);
                if (value is not null) f.SetValue(obj, value);
            }
            else
            {
                f.SetValue(obj, BufferToObj(buffer, ft.FullName!));
            }
        }
        return obj;
    }

    /// <summary>Reads one value of the kind <paramref name="typeName"/>; null at the reader's end or for a kind not in the table.</summary>
    public static object? BytesToValue(ByteReader buffer, string? typeName, string? filedName)
    {
        if (typeName is null || buffer.isReadEnd || !s_kinds.TryGetValue(typeName, out int kind)) return null;
        switch (kind)
        {
            case 0: return buffer.ReadBoolean();
            case 1: return buffer.ReadByte();
            case 2: return buffer.ReadSByte();
            case 3: return buffer.ReadShort();
            case 4: return buffer.ReadUShort();
            case 5: return buffer.ReadInt();
            case 6: return buffer.ReadUInt();
            case 7: return buffer.ReadLong();
            case 8: return buffer.ReadULong();
            default:
                try
                {
                    return buffer.ReadString();
                }
                catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
                {
                    ShellUtils.GameError("error!!" + m_debugClassName + "==" + filedName + "==cmd=", true);
                    return null;
                }
        }
    }

    // ---- Records ----

    // Declaration order is metadata order; sorting by token keeps it whatever order reflection hands out.
    private static FieldInfo[] Fields(Type type) => s_fields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray());

    private static Type? FindType(string name)
    {
        Type? type = m_assembly.GetType(name);
        if (type is not null) return type;
        foreach (Assembly a in s_assemblies)
            if (a.GetType(name) is { } t) return t;
        return Type.GetType(name);
    }
}
