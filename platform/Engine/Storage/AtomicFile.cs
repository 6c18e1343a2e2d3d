namespace Brackenfall.Engine;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to "*.tmp" beside the file, are
/// flushed to disk, and the temporary file is renamed over the real one. A damaged file can be
/// set aside as "*.bad" (numbered when one is already there).
/// </summary>
public static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file's new content; IO errors propagate and the
    /// temporary file is removed. With <paramref name="ownerOnly"/> the file is made readable and
    /// writable by its owner alone (on systems with Unix permissions) before anything is written.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(path);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 4096, Options = FileOptions.WriteThrough,
            };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                // A leftover temporary file keeps its old mode; only a new file takes the asked one.
                DeleteQuietly(temp);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var file = new FileStream(temp, options))
            {
                var stream = wrap?.Invoke(file) ?? file;
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes what a write cut short left behind (the real file is still whole).</summary>
    public static void DropLeftover(string path)
    {
        if (File.Exists(TempPath(path))) DeleteQuietly(TempPath(path));
    }

    /// <summary>Moves a damaged file aside; returns where it went, or null when it could not be moved.</summary>
    public static string? SetAside(string path)
    {
        var target = path + ".bad";
        for (var n = 1; File.Exists(target); n++) target = path + "." + n + ".bad";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
