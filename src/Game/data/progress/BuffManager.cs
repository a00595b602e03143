using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// The buffs in force in the current battle: those held for the whole battle and those of the current wave. Every
/// occurrence of an id counts; nothing is cached.
/// </summary>
public sealed class BuffManager : Singleton<BuffManager>
{
    /// <summary>Chosen between waves, granted by loot boxes or restored from the battle snapshot.</summary>
    public List<int> playerBuffs = new();
    /// <summary>The current wave's buffs only.</summary>
    public List<int> waveBuffs = new();
    /// <summary>Per-type shot counters of the bullets' chance-based buff effects; kept for the whole process.</summary>
    public Dictionary<BuffType, int> EveryActivate = new();

    public void Init()
    {
        playerBuffs.Clear();
        waveBuffs.Clear();
    }

    public void Refresh() => waveBuffs.Clear();

    public void AddPlayerBuff(int id) => playerBuffs.Add(id);

    public void AddWaveBuff(int id) => waveBuffs.Add(id);

    public void ClearWaveBuff() => waveBuffs.Clear();

    public void ClearAllBuff()
    {
        playerBuffs.Clear();
        waveBuffs.Clear();
    }

    /// <summary>The sum of the coefficients of the held buffs of that type; ids without a library record add nothing.</summary>
    public float GetCoeffByBuffType(BuffType type)
    {
        float sum = 0f;
        sum = Add(sum, playerBuffs, type);
        sum = Add(sum, waveBuffs, type);
        return sum;
    }

    /// <summary>The same sum rounded to the nearest whole number, a half going to the even neighbour.</summary>
    public int GetLevelByBuffType(BuffType type) => (int)MathF.Round(GetCoeffByBuffType(type), MidpointRounding.ToEven);

    private static float Add(float sum, List<int> ids, BuffType type)
    {
        for (int i = 0; i < ids.Count; i++)
        {
            var buff = LibraryManager.GetBuffByID(ids[i]);
            if (buff is not null && buff.type == type) sum += buff.coeff;
        }
        return sum;
    }
}
