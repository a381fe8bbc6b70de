namespace Kestrune.Platform;

/// <summary>An object one player spawned in the room; every client holds it until its owner leaves.</summary>
public sealed record NetworkedObject(int ViewId, int OwnerActor, string OwnerNickName, string Prefab, object? Data, bool IsMine);
