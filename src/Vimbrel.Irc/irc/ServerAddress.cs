/*
 * Declares the signature that takes one address string to a host and port pair.
 */
namespace Vimbrel.Irc;

internal static class ServerAddress
{
    public static (string Host, int Port) Parse(string address) => throw new NotImplementedException();
}
