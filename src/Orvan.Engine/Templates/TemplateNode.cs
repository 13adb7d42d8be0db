using System.Numerics;
using System.Text.Json;

namespace Orvan.Engine;

/// <summary>One object of a parsed template: placement, flags, components and children.</summary>
internal sealed class TemplateNode
{
    public string Name = "Object";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<TemplateComponent> Components = new();
    public readonly List<TemplateNode> Children = new();
}

/// <summary>One component of a parsed template: its registered type name, enabled flag and field values (JSON, in written order).</summary>
internal sealed class TemplateComponent
{
    public string Type = "";
    public bool Enabled = true;
    public readonly List<KeyValuePair<string, JsonElement>> Fields = new();
}
