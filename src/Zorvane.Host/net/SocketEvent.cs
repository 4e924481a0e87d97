namespace Zorvane.Host.Net;

/// <summary>
/// One queued network event: its code and its bytes (the first <see cref="Length"/> of
/// <see cref="Data"/>). A pooled body goes back to <see cref="NetworkManager"/>'s pool once it
/// has been dispatched, since the script's buffer keeps a copy of its own.
/// </summary>
internal readonly record struct SocketEvent(int Code, byte[]? Data, int Length, bool Pooled);
