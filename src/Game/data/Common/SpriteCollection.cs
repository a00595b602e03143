using Lanehold.Engine;
using Oru.Common;

namespace Game;

/// <summary>
/// Turns an icon name from the configuration library into a sprite. A sprite is a sprite name of the render layer;
/// <c>hashes[i]</c> is the name hash of the name under which <c>sprites[i]</c> is found.
/// </summary>
public sealed class SpriteCollection : Component
{
    public string spriteLabel = string.Empty;
    public string[] sprites = Array.Empty<string>();
    public int[] hashes = Array.Empty<int>();

    public string? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int h = NameHash.Of(name);
        int count = Math.Min(hashes.Length, sprites.Length);
        for (int i = 0; i < count; i++)
            if (hashes[i] == h) return sprites[i];
        return null;
    }

    public string[] GetSprites() => sprites;

    /// <summary>Adds one entry, keeping the two tables the same length (for scene builders).</summary>
    public void Add(string name, string sprite)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sprite);
        int n = Math.Min(hashes.Length, sprites.Length);
        var newSprites = new string[n + 1];
        var newHashes = new int[n + 1];
        Array.Copy(sprites, newSprites, n);
        Array.Copy(hashes, newHashes, n);
        newSprites[n] = sprite;
        newHashes[n] = NameHash.Of(name);
        sprites = newSprites;
        hashes = newHashes;
    }
}
