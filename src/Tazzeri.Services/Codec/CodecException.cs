namespace Tazzeri.Services.Codec;

/// <summary>Raised when bytes from the wire break the format or exceed a limit. The receiver drops the sender.</summary>
public sealed class CodecException(string message) : Exception(message);
