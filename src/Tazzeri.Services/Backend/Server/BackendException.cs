namespace Tazzeri.Services.Backend.Server;

/// <summary>A refused request: its message is the "error" text of the reply and never holds a secret.</summary>
internal sealed class BackendException(string message) : Exception(message);
