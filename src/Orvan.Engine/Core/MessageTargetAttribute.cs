namespace Orvan.Engine;

/// <summary>
/// Marks a component method that <see cref="SceneObject.SendMessage"/> may call by name. The method takes
/// no argument or one string. Only marked methods are reachable, so outside senders (native code) cannot
/// call arbitrary members.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class MessageTargetAttribute : Attribute;
