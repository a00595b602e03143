using Library;
using WaveType = lib_level.WaveType;

namespace Game;

/// <summary>One wave boundary on the progress bar: the kills counted from the bar's start at which it is reached.</summary>
public readonly record struct WaveMarker(int Key, bool IsBuff, bool IsNewMonster);

/// <summary>
/// The wave progress bar of a battle from a given step on: the enemies its remaining enemy waves list, and one
/// marker per boundary between two of them. The end of the last enemy wave is the end of the bar and has none.
/// A marker's buff icon says that a buff choice comes at that boundary, before the next enemy wave; its new-monster
/// icon says that the next enemy wave brings a new enemy kind.
/// </summary>
public sealed record WaveProgressPlan(int Total, IReadOnlyList<WaveMarker> Markers)
{
    public static WaveProgressPlan For(LibLevel level, int waveIdx)
    {
        ArgumentNullException.ThrowIfNull(level);
        var markers = new List<WaveMarker>();
        int sum = 0;
        int? openKey = null;   // the boundary after the last enemy wave walked, still waiting for what follows it
        bool buffAhead = false;
        for (int i = Math.Max(0, waveIdx); i < level.waves.Count; i++)
        {
            var step = level.waves[i];
            if (step.type != WaveType.ENEMY)
            {
                buffAhead |= step.type == WaveType.BUFF;
                continue;
            }
            if (openKey is int key) markers.Add(new WaveMarker(key, buffAhead, !string.IsNullOrEmpty(step.newMonsterPrefab)));
            buffAhead = false;
            sum += (int)(LibraryManager.GetWaveByID(step.waveID)?.GetCountEnemies() ?? 0f);
            openKey = sum;
        }
        return new WaveProgressPlan(sum, markers);
    }

    /// <summary>The bar's fill for this many enemies left: 0 to 1, and 0 when the bar counts no enemy at all.</summary>
    public float Fill(float enemiesLeft) => Total > 0 ? Math.Clamp(enemiesLeft / Total, 0f, 1f) : 0f;

    /// <summary>A marker's offset from the top of a bar of full height <paramref name="height"/>: 0 at the top, -height at the bottom.</summary>
    public float MarkerOffset(int key, float height) => Total > 0 ? height * key / Total - height : -height;
}
