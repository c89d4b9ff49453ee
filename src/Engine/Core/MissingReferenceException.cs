namespace Engine;

/// <summary>Raised when code reaches an engine object through a reference that outlived the object.</summary>
public sealed class MissingReferenceException(string message) : Exception(message);
