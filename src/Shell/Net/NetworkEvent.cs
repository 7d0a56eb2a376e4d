namespace Fernwhistle.Shell.Net;

/// <summary>A received message (id, body positioned after the id) or a connection change (<see cref="Protocal"/> code).</summary>
public readonly record struct NetworkEvent(int Code, ByteBuffer Buffer);
