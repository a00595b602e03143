namespace Lanehold.ContentBuilder;

/// <summary>
/// The text keys that the game's screens look up by name rather than through a record, and those that carry a
/// format argument. Every language must have all of them.
/// </summary>
public static class UiTextKeys
{
    /// <summary>Keys the code itself asks for: banners, windows, labels, notifications, and the stat names.</summary>
    public static readonly IReadOnlyList<string> Code = new[]
    {
        "str_first_wave", "str_new_wave", "str_last_wave", "str_final_wave",
        "str_lvl", "str_max", "str_sec", "str_need_levels", "str_restore_time",
        "str_watch_video", "free_recovery", "tower_unlock", "castle_level",
        "str_extra_mistake", "str_extra_time",
        "notification_energy_restore", "notification_next_day", "notification_lose",
        "notification_time_reward", "notification_skill",
        // The upgrade windows title a stat row by the stat's enumeration name.
        "SPEED", "DAMAGE", "HEALTH", "SKILL",
        "WALL_HP", "PLAYER_ATTACK_SPEED", "PLAYER_ATTACK_DAMAGE", "PLAYER_CRITICAL_CHANCHE",
        "TOWER_HP", "TOWER_ATTACK_DAMAGE", "TOWER_ATTACK_SPEED",
    };

    /// <summary>Fixed captions that the scenes' labels bind to.</summary>
    public static readonly IReadOnlyList<string> Captions = new[]
    {
        "ui_play", "ui_pause", "ui_continue", "ui_exit", "ui_close", "ui_ok", "ui_buy", "ui_take",
        "ui_upgrade", "ui_replace", "ui_to_towers", "ui_to_castle",
        "ui_tab_shop", "ui_tab_map", "ui_tab_towers", "ui_tab_castle",
        "ui_victory", "ui_defeat", "ui_kills", "ui_coins_earned", "ui_unlocked_towers",
        "ui_second_life", "ui_second_life_text", "ui_refuse",
        "ui_build_tower", "ui_empty_slot", "ui_choose_buff", "ui_recommended", "ui_new_monster",
        "ui_new_level", "ui_new_abilities", "ui_timed_reward", "ui_reward_in",
        "ui_buy_lives", "ui_buy_lives_text", "ui_watch_ad", "ui_ad_reward", "ui_booster",
        "ui_options", "ui_sound", "ui_music", "ui_language", "ui_english", "ui_russian", "ui_version",
        "ui_lives", "ui_coins", "ui_skulls", "ui_level", "ui_locked", "ui_loading", "ui_tap_to_continue",
        "ui_back", "ui_add_skulls",
    };

    /// <summary>Keys whose text is a format and must keep its {0} in every language.</summary>
    public static readonly IReadOnlyList<string> Formats = new[]
    {
        "str_lvl", "str_need_levels", "str_restore_time", "free_recovery", "tower_unlock", "castle_level",
        "notification_lose", "notification_skill",
    };

    public static IEnumerable<string> All => Code.Concat(Captions);
}
