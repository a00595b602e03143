using Lanehold.Engine;

namespace Game.FieldElement;

/// <summary>
/// An object the level's arrangement places on the field. Kept small: its record, lane and the notice of its removal;
/// the kinds (walls, teleports, loot boxes, ...) build on it.
/// </summary>
public class FieldElement : Component
{
    [NotStored] public Battle? battle;
    public int id;
    public int line;
    /// <summary>The element can be shot, so the hero fires on its lane.</summary>
    public bool damaged;
    public bool isInput;
    [NotStored] public Library.LibFieldElement? lib;

    public event Action? OnKill;

    public bool IsTeleport => lib?.type == lib_field_element.LibFieldElement.Type.TELEPORT;

    public static FieldElement Create(SceneObject instance, int id, int line, Battle battle)
    {
        var element = instance.GetComponent<FieldElement>() ?? instance.AddComponent<FieldElement>();
        element.battle = battle;
        element.id = id;
        element.line = line;
        element.lib = LibraryManager.GetFieldElementByID(id);
        return element;
    }

    /// <summary>Removes the element from the field and tells the battle.</summary>
    public void Kill()
    {
        OnKill?.Invoke();
        Object.Destroy();
    }
}
