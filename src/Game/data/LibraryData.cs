/*
 * Holds the whole library as one mutable object whose section fields start as new section objects
 * instead of null; LibraryLoader then replaces them one at a time, and LibraryCheck reads across
 * them to test the references between sections.
 */
using Library;

namespace Game;

/// <summary>The loaded configuration library: a version number and one section object per content kind.</summary>
public class LibraryData
{
    public int version;
    public LibStory story = new();
    public LibTags tags = new();
    public LibParts parts = new();
    public LibCats cats = new();
    public LibMissions missions = new();
    public LibEpisodes episodes = new();
    public LibGlobalSetting globalSetting = new();
    public LibShops shops = new();
    public LibEnemies enemies = new();
    public LibBullets bullets = new();
    public LibWaves waves = new();
    public LibLevels levels = new();
    public LibTowers towers = new();
    public LibBuffs buffs = new();
    public LibDebuffs debuffs = new();
    public LibAbilities abilities = new();
    public LibTutorials tutorials = new();
    public LibFieldElements fieldElements = new();
}
