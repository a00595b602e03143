namespace Library;

/// <summary>The base of every library record that has an id. The id is set only by a constructor.</summary>
public class LibID
{
    private readonly int _id = -1;

    public LibID()
    {
    }

    public LibID(int id)
    {
        _id = id;
    }

    public int ID => _id;

    /// <summary>One above the largest id of the list, and never below 1; -1 for no list.</summary>
    public static int GenID(IEnumerable<LibID?>? list)
    {
        if (list is null) return -1;
        int max = 0;
        foreach (var item in list)
            if (item is not null && item.ID > max) max = item.ID;
        return max + 1;
    }

    /// <summary>A new <c>libId</c> message holding this record's id.</summary>
    protected lib_id.LibID SaveID() => new() { id = _id };
}
