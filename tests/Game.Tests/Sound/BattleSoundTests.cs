/*
 * Checks that the towers and enemies with sprites are exactly those with a sound, and that each
 * mapped clip is among the shipped ones, so a kind added without its sound fails here.
 */
using Game;

namespace GameTests.Sound;

public class BattleSoundTests
{
    [Fact]
    public void Every_tower_enemy_and_ability_kind_has_a_shipped_clip()
    {
        Assert.Equal(SpriteCatalogue.Towers.Order(), SoundCatalogue.TowerShots.Keys.Order());
        Assert.Equal(SpriteCatalogue.Enemies.Order(), SoundCatalogue.DeathCries.Keys.Order());
        // Sorted by key before conversion to text, so the expected names are not in alphabetical
        // order.
        Assert.Equal(["ICE_AGE", "DEATH_FROM_SKY", "FIRE_LAKE", "WIND_OF_ARROW", "THUNDERBOLT"], SoundCatalogue.AbilitySounds.Keys.Order().Select(k => k.ToString()));
        var shipped = SoundCatalogue.All.ToHashSet();
        var mapped = SoundCatalogue.TowerShots.Values.Concat(SoundCatalogue.DeathCries.Values).Concat(SoundCatalogue.AbilitySounds.Values);
        Assert.All(mapped, clip => Assert.Contains(clip, shipped));
    }
}
