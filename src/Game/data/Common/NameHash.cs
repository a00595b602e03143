namespace Oru.Common;

/// <summary>
/// The 32-bit hash that sprite collections and the template registry key their entries by. The values are stored in
/// scene data, so the function must never change.
/// </summary>
public static class NameHash
{
    public static int Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int a = 5381;
            int b = 5381;
            for (int i = 0; i < text.Length; i += 2)
            {
                char first = text[i];
                if (first == '\0') break;
                a = (a * 33) ^ first;
                if (i + 1 >= text.Length) break;
                char second = text[i + 1];
                if (second == '\0') break;
                b = (b * 33) ^ second;
            }
            return a + b * 1566083941;
        }
    }
}
