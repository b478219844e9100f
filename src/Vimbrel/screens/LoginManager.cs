using Vimbrel.Platform;

namespace Vimbrel.Screens;

/// <summary>The login screen: offers the stored or a guest name and the stored room, and logs in.</summary>
public sealed class LoginManager : Behaviour
{
    /// <summary>Set by the layout: the room names, one per entry of the "RoomsList" drop-down.</summary>
    public IReadOnlyList<string> RoomsList = [];

    /// <summary>Makes the login screen.</summary>
    public LoginManager(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Stores the name and room, connects, starts the chat screen and shows its panel.</summary>
    public void Login() => throw new NotImplementedException();
}
