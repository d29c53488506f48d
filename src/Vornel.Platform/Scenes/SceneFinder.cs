namespace Vornel.Platform;

/// <summary>Finds components in the active scene.</summary>
public static class SceneFinder
{
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current?.ActiveScene?.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current?.ActiveScene?.FindObjectsOfType<T>(includeInactive) ?? [];

    public static SceneObject? FindObject(string name) => Engine.Current?.ActiveScene?.FindObject(name);
}
