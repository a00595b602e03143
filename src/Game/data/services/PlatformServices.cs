namespace Game;

/// <summary>The analytics service: named events with properties, and user properties.</summary>
public interface IAnalytics
{
    /// <summary>Sends one event; property values are boxed integers, floats, booleans or texts.</summary>
    void SendEvent(string name, IReadOnlyDictionary<string, object>? properties);

    /// <summary>Sets one user property (an integer or a text).</summary>
    void SetUserProperty(string key, object value);
}

/// <summary>
/// The sending side of local notifications. The lives service implements it with the game's scheduling rules (at
/// least a minute ahead, nothing before 10:00) and passes what is left to the platform.
/// </summary>
public interface INotificationSender
{
    /// <summary>Replaces the notification with <paramref name="id"/> by one due at <paramref name="time"/> (local clock).</summary>
    void SendNotification(string title, string text, DateTime time, int id);

    void CancelByID(int id);
}

/// <summary>The application's version string.</summary>
public interface IAppVersion
{
    string Version { get; }
}

/// <summary>Where a change of the player's state asks for the save file to be written.</summary>
public interface ISaveRequests
{
    /// <summary>Marks the profile dirty; the save manager writes it whole at its next frame.</summary>
    void MarkDirty();
}

/// <summary>Texts by key in the current language.</summary>
public interface ITextSource
{
    /// <summary>The text of <paramref name="key"/>, or the key itself when there is none.</summary>
    string GetString(string key);
}

/// <summary>The tutorial's on/off switch, which the A/B groups set.</summary>
public interface ITutorialSwitch
{
    bool IsActive { get; set; }
}
