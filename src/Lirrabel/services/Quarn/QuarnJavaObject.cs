namespace Lirrabel;

/// <summary>A new object of one of the host app's classes, handed to it as an argument (the exit listener).</summary>
public sealed record QuarnJavaObject(string className);
