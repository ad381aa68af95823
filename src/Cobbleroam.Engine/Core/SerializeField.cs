namespace Cobbleroam.Engine;

/// <summary>
/// Marks a non-public field as set from scene and template files and copied by Instantiate, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeField : Attribute { }
