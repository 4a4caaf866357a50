namespace Tazzeri.Services.Backend;

/// <summary>
/// One answer of the backend as a transport carries it: HTTP status (0 when the backend could not be
/// reached, the body then holding the failure text), content type and body. A test transport may make these
/// up to feed a client any reply.
/// </summary>
public sealed record BackendResponseMessage(int Status, string ContentType, byte[] Body);
