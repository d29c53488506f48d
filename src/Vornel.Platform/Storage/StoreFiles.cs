namespace Vornel.Platform;

/// <summary>
/// The few file operations a <see cref="JsonFileStore{T}"/> needs. A seam so tests can stop a save
/// half-way, as a crash or a pulled battery would.
/// </summary>
public interface IStoreFiles
{
    bool Exists(string path);

    /// <summary>True when a folder stands at the path (where a file is expected).</summary>
    bool FolderExists(string path) => Directory.Exists(path);

    byte[] ReadAll(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk itself.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Renames a file; with <paramref name="replace"/> an existing destination is replaced in one step.</summary>
    void Rename(string source, string destination, bool replace);

    void Delete(string path);

    void CreateFolder(string folder);
}

/// <summary>The real file system.</summary>
public sealed class DiskStoreFiles : IStoreFiles
{
    public static readonly DiskStoreFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // Without this the rename can reach the disk before the data, and a power cut leaves an empty file.
        stream.Flush(flushToDisk: true);
    }

    public void Rename(string source, string destination, bool replace) => File.Move(source, destination, replace);

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);
}
