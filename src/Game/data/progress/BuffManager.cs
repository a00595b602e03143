using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// The buffs in force in the current battle: those held for the whole battle and those of the current wave. Every
/// occurrence of an id counts. The per-type sums are read every frame by the walkers, so they are cached and
/// worked out again only after the lists (or the installed library) change.
/// </summary>
public sealed class BuffManager : Singleton<BuffManager>
{
    /// <summary>Chosen between waves, granted by loot boxes or restored from the battle snapshot.</summary>
    public List<int> playerBuffs = new();
    /// <summary>The current wave's buffs only.</summary>
    public List<int> waveBuffs = new();
    /// <summary>Per-type shot counters of the bullets' chance-based buff effects; kept for the whole process.</summary>
    public Dictionary<BuffType, int> EveryActivate = new();

    private readonly Dictionary<BuffType, float> sums = new();
    // What the cached sums were worked out from; the counts also catch a list edited directly.
    private object? sumsLibrary;
    private int sumsPlayerCount = -1, sumsWaveCount = -1;

    public void Init()
    {
        playerBuffs.Clear();
        waveBuffs.Clear();
        Changed();
    }

    public void Refresh()
    {
        waveBuffs.Clear();
        Changed();
    }

    public void AddPlayerBuff(int id)
    {
        playerBuffs.Add(id);
        Changed();
    }

    public void AddWaveBuff(int id)
    {
        waveBuffs.Add(id);
        Changed();
    }

    public void ClearWaveBuff()
    {
        waveBuffs.Clear();
        Changed();
    }

    public void ClearAllBuff()
    {
        playerBuffs.Clear();
        waveBuffs.Clear();
        Changed();
    }

    private void Changed() => sums.Clear();

    /// <summary>The sum of the coefficients of the held buffs of that type; ids without a library record add nothing.</summary>
    public float GetCoeffByBuffType(BuffType type)
    {
        var library = LibraryManager.Buffs;
        if (!ReferenceEquals(library, sumsLibrary) || playerBuffs.Count != sumsPlayerCount || waveBuffs.Count != sumsWaveCount)
        {
            sums.Clear();
            sumsLibrary = library;
            sumsPlayerCount = playerBuffs.Count;
            sumsWaveCount = waveBuffs.Count;
        }
        if (sums.TryGetValue(type, out float cached)) return cached;
        float sum = 0f;
        sum = Add(sum, playerBuffs, type);
        sum = Add(sum, waveBuffs, type);
        sums[type] = sum;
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
