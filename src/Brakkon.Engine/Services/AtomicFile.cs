namespace Brakkon.Engine;

/// <summary>Whole-file writes that a crash or a full disk cannot leave half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over; on a file
    /// problem the temporary file is removed and the exception passes on, leaving the old file whole.
    /// </summary>
    public static void Replace(string path, byte[] contents)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (PreferenceStore.IsFileProblem(e))
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (PreferenceStore.IsFileProblem(e))
        {
            // A leftover .tmp is harmless: it is never read and the next write replaces it.
        }
    }
}
