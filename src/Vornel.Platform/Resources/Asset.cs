namespace Vornel.Platform;

/// <summary>
/// A shared asset: configurations, spells, pictures, fonts. Copies of a template keep
/// pointing at the same asset object; assets are never deep-copied.
/// </summary>
public abstract class Asset
{
    /// <summary>The resource path the asset was loaded from; null for assets made in code.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string? ResourcePath { get; internal set; }
}

/// <summary>An authored data asset stored as JSON under the content folder.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>Runs once after the asset was read and given its path, so it can check its content as it loads.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>A PNG picture under the content folder; the backend loads and measures it.</summary>
public sealed class Picture : Asset
{
    public Picture(string path)
    {
        ResourcePath = path;
    }

    /// <summary>Pixel size, filled in by the backend when it first loads the picture (0 until then).</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    // Where the backend that drew the picture keeps its texture (its owner and a slot), so a frame finds it without hashing the path.
    internal object? BackendOwner;
    internal int BackendSlot;

    public override string ToString() => "Picture(" + ResourcePath + ")";
}
