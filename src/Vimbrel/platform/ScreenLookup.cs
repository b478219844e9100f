namespace Vimbrel.Platform;

/// <summary>
/// Finding the layout's named objects and their components. A missing object or component is a
/// fault of the layout, not of the user, so it fails loudly with the name instead of a null
/// dereference somewhere later. UI thread.
/// </summary>
internal static class ScreenLookup
{
    /// <summary>The name of the object that carries the session, the chat screen and the ads.</summary>
    public const string ManagerName = "Manager";

    /// <summary>The object named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">The layout has no such object.</exception>
    public static IScreenObject RequireObject(this IScreen screen, string name) =>
        screen.Find(name) ?? throw new InvalidOperationException($"The screen has no object named \"{name}\".");

    /// <summary>The component <typeparamref name="T"/> of the object named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">The layout has no such object or component.</exception>
    public static T Require<T>(this IScreen screen, string name)
        where T : class
    {
        return screen.RequireObject(name).Require<T>();
    }

    /// <summary>The component <typeparamref name="T"/> of <paramref name="screenObject"/>.</summary>
    /// <exception cref="InvalidOperationException">The object carries no such component.</exception>
    public static T Require<T>(this IScreenObject screenObject)
        where T : class
    {
        return screenObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"The object \"{screenObject.Name}\" carries no {typeof(T).Name}.");
    }

    /// <summary>The component <typeparamref name="T"/> of the object named <paramref name="name"/>, or null when either is missing.</summary>
    public static T? Optional<T>(this IScreen screen, string name)
        where T : class
    {
        return screen.Find(name)?.GetComponent<T>();
    }
}
