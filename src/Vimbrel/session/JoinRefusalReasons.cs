namespace Vimbrel.Session;

/// <summary>The numerics of a refused join in the user's words. Pure; any thread.</summary>
public static class JoinRefusalReasons
{
    /// <summary>Why the room could not be joined, as a phrase that follows "could not join the room: ".</summary>
    public static string Describe(string numeric) => numeric switch
    {
        "403" => "there is no such room on this server",
        "405" => "you are in too many rooms",
        "437" => "the room is unavailable for now",
        "470" => "the room sends newcomers to another room",
        "471" => "the room is full",
        "473" => "the room is invite only",
        "474" => "you are banned from it",
        "475" => "the room is locked with a key",
        "476" => "the room's name is not allowed here",
        "477" => "the room needs a registered nickname",
        "489" => "the room needs a secure connection",
        "520" => "the room is for operators only",
        _ => "the server refused it",
    };
}
