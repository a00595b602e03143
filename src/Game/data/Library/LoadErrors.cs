/*
 * Turns message lists into record lists and back, and reports a bad entry by its place. Fill
 * serves the lists whose entries carry a libId; LoadAll serves lists read without one, and when it
 * runs inside a Fill its failures come out as that Fill's LibraryEntryException.
 */
namespace Library;

/// <summary>One entry of a section list could not be made into a record.</summary>
public sealed class LibraryEntryException : Exception
{
    public LibraryEntryException(string list, int index, int? recordId, string reason, Exception? inner = null)
        : base(Describe(list, index, recordId, reason), inner)
    {
        List = list;
        Index = index;
        RecordId = recordId;
        Reason = reason;
    }

    public string List { get; }
    public int Index { get; }
    /// <summary>
    /// Null when the entry was absent or had no libId, so that no id was known.
    /// </summary>
    public int? RecordId { get; }
    public string Reason { get; }

    /// <summary>
    /// List levels, index 2 and id 7 give a text that starts with "levels entry 2 (id 7)"; without
    /// an id the bracket is left out.
    /// </summary>
    private static string Describe(string list, int index, int? recordId, string reason) =>
        recordId is int id ? $"{list} entry {index} (id {id}): {reason}" : $"{list} entry {index}: {reason}";
}

internal static class SectionList
{
    /// <summary>Fills <paramref name="target"/> with one record per entry, in message order.</summary>
    public static void Fill<TMsg, TRec>(List<TRec> target, List<TMsg> entries, string listName,
        Func<TMsg, lib_id.LibID?> libId, Func<int, TMsg, TRec> make) where TMsg : class
    {
        // Cleared before the first entry is read, so after a failure the list holds just the new
        // records made before it.
        target.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] ?? throw new LibraryEntryException(listName, i, null, "the entry is absent");
            var id = libId(entry) ?? throw new LibraryEntryException(listName, i, null, "it has no libId");
            TRec record;
            try
            {
                record = make(id.id, entry);
            }
            catch (Exception e) when (e is not LibraryEntryException)
            {
                // Keeps the cause as the inner exception; a LibraryEntryException thrown by make
                // passes through unwrapped.
                throw new LibraryEntryException(listName, i, id.id, e.Message, e);
            }
            target.Add(record);
        }
    }

    public static List<TMsg> Save<TRec, TMsg>(List<TRec> records, Func<TRec, TMsg> save)
    {
        var list = new List<TMsg>(records.Count);
        foreach (var record in records) list.Add(save(record));
        return list;
    }

    public static List<TRec> LoadAll<TMsg, TRec>(List<TMsg> entries, Func<TMsg, TRec> make)
    {
        var list = new List<TRec>(entries.Count);
        foreach (var entry in entries) list.Add(make(entry));
        return list;
    }
}
