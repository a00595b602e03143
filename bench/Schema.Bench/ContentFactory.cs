/*
 * Builds message objects by reflection and fills their properties with pseudo-random values. Make
 * starts Build at depth 0; Build calls itself for nested messages and list elements and asks
 * Scalar for other values, which turns to Sentence for longer texts. They share one Random, so the
 * content depends on the seed and on the order in which properties are visited: a property added
 * or moved shifts the values drawn after it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Lanehold.Schema.Bench;

/// <summary>
/// Seeded content shaped like a hand-edited library: every field of every message away from its default (so each
/// one is on the wire), small ids, rounded balance numbers, identifiers and short texts, some of them Cyrillic,
/// nested messages to a fixed depth.
/// </summary>
internal sealed class ContentFactory(int seed)
{
    /// <summary>
    /// The root is depth 0, so nesting ends at depth 4: message lists there stay empty and single
    /// message properties keep what the constructor gave them.
    /// </summary>
    private const int MaxDepth = 4;

    private static readonly string[] Words =
    [
        "tower", "arrow", "frost", "wall", "lane", "wave", "boss", "skull", "coin", "spark", "shield", "storm",
        "огонь", "стена", "волна", "башня",
    ];

    private readonly Random _rng = new(seed);

    /// <summary>A message whose top-level lists hold <paramref name="records"/> elements each.</summary>
    public T Make<T>(int records) where T : new() => (T)Build(typeof(T), 0, records);

    private object Build(Type type, int depth, int records)
    {
        var message = Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var pt = p.PropertyType;
            var current = p.GetValue(message);
            // Lists are recognised by the instance the constructor made and are filled in place,
            // so a list property must not start as null. A byte array must, because arrays are
            // ILists too but have no generic argument.
            if (current is IList list)
            {
                var element = pt.GetGenericArguments()[0];
                bool isMessage = typeof(IProtoMessage).IsAssignableFrom(element);
                // The root's lists take the requested count; below it a message list gets 1 to 3
                // elements and a scalar list 1 to 8.
                int count = depth == 0 ? records : isMessage ? (depth >= MaxDepth ? 0 : _rng.Next(1, 4)) : _rng.Next(1, 9);
                for (int i = 0; i < count; i++)
                    list.Add(isMessage ? Build(element, depth + 1, records) : Scalar(element, null, p.Name));
                continue;
            }
            if (typeof(IProtoMessage).IsAssignableFrom(pt))
            {
                if (depth < MaxDepth)
                    p.SetValue(message, Build(pt, depth + 1, records));
                continue;
            }
            p.SetValue(message, Scalar(pt, current, p.Name));
        }
        return message;
    }

    /// <summary>A value of <paramref name="t"/> other than <paramref name="current"/> (the default) where the type has one.</summary>
    private object Scalar(Type t, object? current, string field)
    {
        if (t == typeof(int))
        {
            int roll = _rng.Next(10);
            // Rolls 0 to 6 give 1 to 299, 7 and 8 give 300 to 99,999, and 9 gives -1. A draw equal
            // to the default moves up by one, so a default of -1 yields 0.
            int v = roll < 7 ? _rng.Next(1, 300) : roll < 9 ? _rng.Next(300, 100_000) : -1;
            return current is int d && d == v ? v + 1 : v;
        }
        if (t == typeof(long))
            return 1_700_000_000_000L + _rng.NextInt64(1, 1L << 36);
        if (t == typeof(float))
        {
            float v = MathF.Round(_rng.NextSingle() * 200f, 2) + 0.25f;
            return current is float d && d == v ? v + 1f : v;
        }
        if (t == typeof(bool))
            return current is not true;
        if (t == typeof(string))
            return field.Contains("desc", StringComparison.OrdinalIgnoreCase) || field.Contains("text", StringComparison.OrdinalIgnoreCase)
                ? Sentence()
                : $"{field}_{_rng.Next(1000).ToString(CultureInfo.InvariantCulture)}";
        if (t == typeof(byte[]))
        {
            var bytes = new byte[16];
            _rng.NextBytes(bytes);
            return bytes;
        }
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            // Redraws while the pick equals the default, but accepts the tenth draw whatever it
            // is, so the loop ends.
            for (int tries = 0; ; tries++)
            {
                var pick = values.GetValue(_rng.Next(values.Length))!;
                if (!pick.Equals(current) || values.Length == 1 || tries > 8)
                    return pick;
            }
        }
        throw new InvalidOperationException($"no value for {t}");
    }

    private string Sentence()
    {
        var text = new StringBuilder();
        int words = _rng.Next(4, 13);
        for (int i = 0; i < words; i++)
        {
            if (i > 0)
                text.Append(' ');
            text.Append(Words[_rng.Next(Words.Length)]);
        }
        return text.Append('.').ToString();
    }
}
