namespace Vornel.Platform;

/// <summary>Finds components in the active scene.</summary>
public static class SceneFinder
{
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current?.ActiveScene?.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current?.ActiveScene?.FindObjectsOfType<T>(includeInactive) ?? [];

    /// <summary>Every live component of a type in the active scene, into a caller's list (cleared first; left empty without a scene).</summary>
    public static void FindObjectsOfType<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        Engine.Current?.ActiveScene?.FindObjectsOfType(result, includeInactive);
    }

    public static SceneObject? FindObject(string name) => Engine.Current?.ActiveScene?.FindObject(name);
}
