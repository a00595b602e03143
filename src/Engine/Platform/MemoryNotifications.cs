namespace Lanehold.Engine.Platform;

/// <summary>
/// The desktop's local notifications: kept in memory by id until they fall due on the device clock. A notification
/// that falls due while the game runs is removed, shown as a toast and reported through <see cref="Received"/>;
/// those due while the game is closed are gone with the process. The game's own rules (how far ahead, which hours)
/// are not applied here.
/// </summary>
public sealed class MemoryNotifications : ILocalNotifications
{
    private readonly Dictionary<int, LocalNotification> scheduled = new();
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<LocalNotification> due = new();
    private readonly IDeviceClock clock;
    private readonly Log log;
    private readonly Action<LocalNotification>? show;

    /// <param name="show">How a notification that falls due is shown (the overlay's toast), or null.</param>
    public MemoryNotifications(IDeviceClock clock, Log log, Action<LocalNotification>? show = null)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.show = show;
    }

    /// <summary>Shown as a toast over the game, kept on the overlay canvas.</summary>
    public static MemoryNotifications WithToasts(IDeviceClock clock, Log log, PlatformOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var n = new MemoryNotifications(clock, log, x => overlay.ShowToast(x.Title, x.Text));
        overlay.Drive(n, null);
        return n;
    }

    public bool IsInitialized { get; private set; }

    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;

    public IReadOnlyCollection<LocalNotification> Scheduled => scheduled.Values;

    public event Action<LocalNotification>? Received;

    public void Initialize() => IsInitialized = true;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels[channel.Id] = channel;
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.ContainsKey(notification.ChannelId))
            log.Warning($"notification {notification.Id} is posted on channel '{notification.ChannelId}', which was never registered");
        scheduled[notification.Id] = notification;
    }

    public void Cancel(int id) => scheduled.Remove(id);

    public void CancelAll() => scheduled.Clear();

    /// <summary>Fires what is due now, earliest first (the overlay calls it every frame).</summary>
    public void Update()
    {
        if (scheduled.Count == 0) return;
        DateTime now = clock.Now;
        due.Clear();
        foreach (var n in scheduled.Values)
            if (n.FireTime <= now) due.Add(n);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.FireTime != b.FireTime ? a.FireTime.CompareTo(b.FireTime) : a.Id.CompareTo(b.Id));
        foreach (var n in due)
        {
            // A handler may have cancelled or replaced it meanwhile.
            if (!scheduled.TryGetValue(n.Id, out var current) || !ReferenceEquals(current, n)) continue;
            scheduled.Remove(n.Id);
            try
            {
                show?.Invoke(n);
                Received?.Invoke(n);
            }
            catch (Exception e)
            {
                log.Error($"handling notification {n.Id} failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
        due.Clear();
    }
}
