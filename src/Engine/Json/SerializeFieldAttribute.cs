namespace Engine.Json;

/// <summary>Marks a non-public field to be written and read by <see cref="JsonUtility"/> like a public one.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
