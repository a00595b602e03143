namespace Lanehold.Schema;

/// <summary>Message to byte string or file and back, through the one registry of the process.</summary>
public static class ProtobufUtils
{
    public static readonly ProtoSerializer serializer = new();

    // One output buffer per thread, reused so that repeated encodes do not regrow it; a huge one is not kept.
    [ThreadStatic]
    private static ProtoWriter? t_output;

    private const int KeptOutputCapacity = 1 << 20;

    /// <summary>The encoding of <paramref name="obj"/> as a root message, in a new array of exactly its length.</summary>
    public static byte[] Serialize<T>(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var output = t_output ?? new ProtoWriter();
        t_output = null;
        try
        {
            serializer.SerializeRoot(obj, output);
            return output.ToArray();
        }
        finally
        {
            if (output.Capacity <= KeptOutputCapacity)
            {
                output.Reset();
                t_output = output;
            }
            else
            {
                output.Dispose();
            }
        }
    }

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="data"/> over its defaults; default when data is null.</summary>
    /// <exception cref="ProtoDecodeException">Malformed data.</exception>
    /// <exception cref="ProtoEndOfInputException">The data ends inside a field.</exception>
    public static T? Deserialize<T>(byte[]? data) where T : new()
    {
        if (data is null)
            return default;
        var input = new ProtoReader(data);
        // The reader makes the new object itself (a direct constructor call, cheaper than new T() through reflection).
        return (T)serializer.DeserializeRoot(typeof(T), null, ref input)!;
    }

    /// <summary>
    /// Reads a whole file as one root message. A missing file or folder gives default with no log; a decode error,
    /// a file cut short included, is logged (its message, unchanged) and gives default; file-system errors propagate.
    /// The file is opened read-only and shared, and always closed.
    /// </summary>
    public static T? LoadFromResources<T>(string filePath) where T : new()
    {
        byte[] data;
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
            data = ReadWhole(stream);
        }
        catch (FileNotFoundException)
        {
            return default;
        }
        catch (DirectoryNotFoundException)
        {
            return default;
        }

        var input = new ProtoReader(data);
        try
        {
            return (T?)serializer.DeserializeRoot(typeof(T), null, ref input);
        }
        catch (Exception e) when (e is ProtoDecodeException or ProtoEndOfInputException)
        {
            SchemaLog.LogError(e.Message);
            return default;
        }
    }

    private static byte[] ReadWhole(FileStream stream)
    {
        long length = stream.Length;
        if (length > Array.MaxLength)
            throw new IOException($"File too large to load: {stream.Name} ({length} bytes)");
        var data = new byte[length];
        int read = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        if (read < data.Length)
            Array.Resize(ref data, read); // the file shrank while we read it
        else if (stream.ReadByte() >= 0)
            throw new IOException($"File grew while being loaded: {stream.Name}");
        return data;
    }

    /// <summary>
    /// Writes the encoding of <paramref name="serializedObject"/> as the whole file (encoded in memory first, then
    /// <see cref="WriteWhole"/>). Every error propagates.
    /// </summary>
    public static void SaveToResources<T>(string filePath, T serializedObject) => WriteWhole(filePath, Serialize(serializedObject));

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file: a temporary file beside the target, flushed to disk and
    /// renamed over the target, so a failure at any point leaves the old file as it was. Every error propagates.
    /// </summary>
    public static void WriteWhole(string filePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string fullPath = Path.GetFullPath(filePath);
        string directory = Path.GetDirectoryName(fullPath) ?? throw new IOException($"No folder for {filePath}");
        string tempPath = Path.Combine(directory, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
