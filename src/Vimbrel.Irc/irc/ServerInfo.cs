namespace Vimbrel.Irc;

/// <summary>What the server's 005 lines said. Written and read on the reading thread.</summary>
public sealed class ServerInfo
{
}
