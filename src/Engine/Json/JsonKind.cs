namespace Engine.Json;

/// <summary>How a field's value is written and read.</summary>
internal enum JsonKind : byte
{
    Unsupported,
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Color32,
    /// <summary>A nested [Serializable] class or struct, written as an object of its own fields.</summary>
    Object,
    List,
    Array,
}
