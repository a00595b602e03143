using Library;
using Oru.Common;

namespace Game;

/// <summary>The player's record of one mission (one level) of an episode.</summary>
public sealed class MissionData
{
    /// <summary>The id of the mission's level record.</summary>
    public int missionID = -1;
    public int starCount;
    public bool isAvailable;
    public int score;
    // Neither saved nor used.
    public bool timeBooster;
    public bool liveBooster;

    public MissionData()
    {
    }

    public MissionData(LibLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        missionID = level.ID;
    }

    public MissionData(save_data.MissionData message)
    {
        Load(message);
    }

    public LibLevel? LLevel => LibraryManager.GetLevelByID(missionID);

    public void Load(save_data.MissionData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        missionID = message.missionID;
        starCount = message.starCount;
        isAvailable = message.isAvailable;
        score = message.score;
    }

    public save_data.MissionData Save() => new()
    {
        missionID = missionID,
        starCount = starCount,
        isAvailable = isAvailable,
        score = score,
    };
}

/// <summary>The player's record of one episode: whether it is open, and its missions in play order.</summary>
public sealed class EpisodeData
{
    public int episodeID;
    public bool isAvailable;
    /// <summary>Carried through the save; nothing reads or sets it.</summary>
    public bool isTakedReward;
    public List<MissionData> missions = new();

    public EpisodeData()
    {
    }

    /// <summary>A record of that episode with no missions.</summary>
    public EpisodeData(LibEpisode episode)
    {
        ArgumentNullException.ThrowIfNull(episode);
        episodeID = episode.ID;
    }

    public EpisodeData(save_data.EpisodeData message)
    {
        Load(message);
    }

    public LibEpisode? LEpisode => LibraryManager.GetEpisodeByID(episodeID);

    public void Load(save_data.EpisodeData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        episodeID = message.episodeID;
        isAvailable = message.isAvailable;
        isTakedReward = message.isTakedReward;
        missions = new List<MissionData>(message.missions.Count);
        foreach (var m in message.missions) missions.Add(new MissionData(m));
    }

    public save_data.EpisodeData Save()
    {
        var message = new save_data.EpisodeData
        {
            episodeID = episodeID,
            isAvailable = isAvailable,
            isTakedReward = isTakedReward,
        };
        foreach (var m in missions) message.missions.Add(m.Save());
        return message;
    }
}

/// <summary>The story progress: one record per library episode, in library order.</summary>
public sealed class EpisodesData
{
    public List<EpisodeData> episodes = new();

    public EpisodesData()
    {
    }

    public EpisodesData(save_data.EpisodesData message)
    {
        Load(message);
    }

    /// <summary>The first episode record with that id, or none.</summary>
    public EpisodeData? GetEpisodeByID(int id)
    {
        foreach (var e in episodes)
            if (e.episodeID == id) return e;
        return null;
    }

    public void Load(save_data.EpisodesData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        episodes = new List<EpisodeData>(message.episodes.Count);
        foreach (var e in message.episodes) episodes.Add(new EpisodeData(e));
    }

    public save_data.EpisodesData Save()
    {
        var message = new save_data.EpisodesData();
        foreach (var e in episodes) message.episodes.Add(e.Save());
        return message;
    }
}

/// <summary>
/// The story progress and its unlock rule: a mission opens when the mission before it is open and has a star; the
/// rule runs on from the last mission of one episode to the first of the next.
/// </summary>
public sealed class StoryManager : Singleton<StoryManager>
{
    public EpisodesData? Data;
    /// <summary>The map page last played; only the map reads it. Not saved.</summary>
    public int lastEpisode = -1;
    /// <summary>Set when <see cref="Refresh"/> opens a mission; the map shows the opening and clears it. Not saved.</summary>
    public bool ShowNextMission;

    public void Init(save_data.EpisodesData? data)
    {
        Data = data is null ? new EpisodesData() : new EpisodesData(data);
        Replenish();
        Refresh();
    }

    /// <summary>
    /// Aligns the progress with the library's episodes: saved records are kept (their missions matched by position),
    /// missions the library added are appended, new episodes get fresh records, and episodes the library dropped go.
    /// Every episode and its first mission are open afterwards.
    /// </summary>
    public void Replenish()
    {
        Data ??= new EpisodesData();
        var aligned = new List<EpisodeData>();
        foreach (var libEpisode in LibraryManager.Episodes.episodes)
        {
            var record = Data.GetEpisodeByID(libEpisode.ID);
            if (record is not null)
            {
                for (int i = record.missions.Count; i < libEpisode.missions.Count; i++)
                    record.missions.Add(NewMission(libEpisode, i));
            }
            else
            {
                record = new EpisodeData(libEpisode) { isAvailable = false, isTakedReward = false };
                for (int i = 0; i < libEpisode.missions.Count; i++)
                    record.missions.Add(NewMission(libEpisode, i));
            }
            aligned.Add(record);
        }
        Data.episodes = aligned;

        foreach (var e in Data.episodes)
        {
            e.isAvailable = true;
            if (e.missions.Count > 0) e.missions[0].isAvailable = true;
        }
    }

    private static MissionData NewMission(LibEpisode episode, int position)
    {
        int levelId = episode.missions[position];
        var level = LibraryManager.GetLevelByID(levelId);
        if (level is not null) return new MissionData(level);
        // Keep the mission's place and id; only playing it needs the level itself.
        GameServices.Log.Warning($"Episode {episode.ID} lists level {levelId} at position {position + 1}, which the library does not have.");
        return new MissionData { missionID = levelId };
    }

    /// <summary>Opens every mission whose predecessor is open and has a star; nothing is ever locked again.</summary>
    public void Refresh()
    {
        if (Data is null) return;
        bool openNext = false;
        foreach (var episode in Data.episodes)
        {
            if (openNext) episode.isAvailable = true;
            foreach (var mission in episode.missions)
            {
                if (openNext)
                {
                    if (!mission.isAvailable) ShowNextMission = true;
                    mission.isAvailable = true;
                }
                openNext = mission.isAvailable && mission.starCount > 0;
            }
        }
    }
}
