namespace Orvan.Engine;

/// <summary>Marks a non-public component field that templates store and restore, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SettingAttribute : Attribute;
