namespace Stagehand.DevServers.GameServer;

/// <summary>A frame the server read from a client, with its body already gunzipped when it was flagged.</summary>
public sealed record ReceivedFrame(int Session, uint MessageId, uint ErrorId, bool Gzipped, int WireLength, byte[] Body);
