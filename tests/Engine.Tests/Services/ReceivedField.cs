namespace Engine.Tests.Services;

/// <summary>One part of a multipart/form-data body as the server received it.</summary>
public sealed record ReceivedField(string name, string fileName, string contentType, byte[] body);
