using Lanehold.Engine.Physics;

namespace Game;

/// <summary>
/// The contact layers of the battle's objects, and which of them can touch. Only the pairs some behaviour reacts to
/// interact: enemies meet each other (walkers stop behind each other, pushers take up mantlets, dodgers dodge), field
/// elements, the wall and towers; the hero's and towers' shots meet enemies and shootable field elements; enemy shots
/// meet the wall and towers. Everything else (shot against shot, tower against field element, ...) is never
/// looked at. Layer 0 still touches everything, as objects made without a battle layer expect.
/// </summary>
public static class BattleLayers
{
    public const int ENEMY = 8;
    /// <summary>The hero's and the towers' shots.</summary>
    public const int SHOT = 9;
    public const int ENEMY_SHOT = 10;
    public const int TOWER = 11;
    public const int WALL = 12;
    public const int FIELD_ELEMENT = 13;

    private static readonly int[] All = { ENEMY, SHOT, ENEMY_SHOT, TOWER, WALL, FIELD_ELEMENT };

    public static bool Interact(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (a, b) switch
        {
            (ENEMY, ENEMY) or (ENEMY, SHOT) or (ENEMY, TOWER) or (ENEMY, WALL) or (ENEMY, FIELD_ELEMENT) => true,
            (SHOT, FIELD_ELEMENT) => true,
            (ENEMY_SHOT, TOWER) or (ENEMY_SHOT, WALL) => true,
            _ => false,
        };
    }

    /// <summary>Sets the world's layer matrix for the battle's layers.</summary>
    public static void Apply(ContactSystem contacts)
    {
        ArgumentNullException.ThrowIfNull(contacts);
        foreach (int a in All)
            foreach (int b in All)
                contacts.SetLayersInteract(a, b, Interact(a, b));
    }
}
