using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Animation;

/// <summary>The motions a <see cref="PoseAnimator"/> knows.</summary>
public enum PoseKind
{
    /// <summary>Standing: a slow breath.</summary>
    Idle,
    /// <summary>A bob and sway, two steps a loop of the state.</summary>
    Walk,
    /// <summary>Draws back, lunges forward at the state's first event (its hit or shot frame), returns.</summary>
    Attack,
    /// <summary>A flash of the silhouette, a knock back and a shake.</summary>
    Hit,
    /// <summary>Falls over and fades out.</summary>
    Death,
    /// <summary>A pulsing glow and a slight rise.</summary>
    Cast,
    /// <summary>Leans and bobs to the left (moving left).</summary>
    LeanLeft,
    /// <summary>Leans and bobs to the right.</summary>
    LeanRight,
    /// <summary>Hops for joy.</summary>
    Win,
}

/// <summary>A state name and the motion it shows.</summary>
public sealed record PoseMapping(string State, PoseKind Kind);

/// <summary>
/// Moves the picture of a 2D character with what its animation controller plays: the state's name picks a
/// <see cref="PoseKind"/> (explicit mappings first, then by the name) and the time in the state drives the motion,
/// written each frame after the animations advance into the target sprite's <see cref="SpriteVisual.Pose"/>. It
/// never moves the object and never raises events: the controller keeps raising them at their times, and an attack
/// lunges furthest at the state's first event, so what is seen and what the game does stay in step.
/// </summary>
/// <remarks>
/// The controller is the one on this object or its nearest ancestor; with none, a target that is a
/// <see cref="ClipPlayer"/> drives the pose with its clip. Time runs on scaled time times the controller's playback
/// speed, so a pause or a frozen controller freezes the pose. Motions are measured in the target's height.
/// </remarks>
public class PoseAnimator : Component
{
    /// <summary>The sprite moved; null for the first sprite on this object or below it.</summary>
    [field: Stored] public SpriteVisual? Target { get; set; }
    /// <summary>The way an attack lunges, in the object's axes (enemies walk down the field).</summary>
    [field: Stored] public Vector2 Forward { get; set; } = new(0f, -1f);
    /// <summary>Scales every motion; 0 keeps the picture still.</summary>
    [field: Stored] public float Amount { get; set; } = 1f;
    [field: Stored] public Color FlashColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    [field: Stored] public Color GlowColor { get; set; } = new(0.65f, 0.45f, 1f, 0.8f);
    [Stored] private List<PoseMapping> mappings = new();

    private AnimationController? controller;
    private SpriteVisual? posed;
    private int serial;
    private bool restart = true;
    private string? clip;
    private float elapsed;
    private PoseKind kind;
    private float length;
    private float strike;

    public PoseKind Kind => kind;

    /// <summary>Seconds the current motion has run.</summary>
    public float Elapsed => elapsed;

    public IReadOnlyList<PoseMapping> Mappings => mappings;

    /// <summary>Shows <paramref name="kind"/> while <paramref name="state"/> plays, whatever its name suggests.</summary>
    public PoseAnimator Map(string state, PoseKind kind)
    {
        ArgumentNullException.ThrowIfNull(state);
        mappings.RemoveAll(m => m.State == state);
        mappings.Add(new PoseMapping(state, kind));
        restart = true;
        return this;
    }

    /// <summary>The motion a state of that name shows when nothing maps it.</summary>
    public static PoseKind KindOf(string? state)
    {
        if (string.IsNullOrEmpty(state)) return PoseKind.Idle;
        if (Has(state, "death") || Has(state, "die") || Has(state, "dead")) return PoseKind.Death;
        if (Has(state, "damage") || Has(state, "hit") || Has(state, "hurt")) return PoseKind.Hit;
        if (Has(state, "left")) return PoseKind.LeanLeft;
        if (Has(state, "right")) return PoseKind.LeanRight;
        if (Has(state, "cast") || Has(state, "spell") || Has(state, "summon")) return PoseKind.Cast;
        if (Has(state, "attack") || Has(state, "melee") || Has(state, "shoot") || Has(state, "shot") || Has(state, "ranged"))
            return PoseKind.Attack;
        if (Has(state, "win") || Has(state, "victory")) return PoseKind.Win;
        if (Has(state, "walk") || Has(state, "move") || Has(state, "run") || Has(state, "fly")) return PoseKind.Walk;
        return PoseKind.Idle;

        static bool Has(string s, string part) => s.Contains(part, StringComparison.OrdinalIgnoreCase);
    }

    internal override void EngineGoLive() => World.Animations.Add(this);

    internal override void EngineLeaveLive()
    {
        World.Animations.Remove(this);
        if (posed is not null) posed.Pose = SpritePose.Rest;
        posed = null;
    }

    internal void Advance(float scaledDelta)
    {
        // the sprite found below stays the target while it lasts, so the search is not made every frame
        var target = Target is { IsDestroyed: false } t ? t
            : Target is null && posed is { IsDestroyed: false } ? posed
            : Object.GetComponentInChildren<SpriteVisual>();
        if (!ReferenceEquals(target, posed))
        {
            if (posed is not null) posed.Pose = SpritePose.Rest;
            posed = target;
        }
        if (target is null) return;
        if (controller is null || controller.IsDestroyed) controller = Object.GetComponentInParent<AnimationController>();

        if (controller is not null) Follow(controller, scaledDelta);
        else if (target is ClipPlayer player) Follow(player);
        else elapsed += scaledDelta;
        target.Pose = Pose(kind, elapsed, length, strike, target.Size.Y * Amount);
    }

    private void Follow(AnimationController c, float scaledDelta)
    {
        if (c.StateSerial != serial || restart)
        {
            serial = c.StateSerial;
            restart = false;
            var state = c.Current;
            Begin(state?.Name, state?.Length ?? 0f);
            strike = length * 0.5f;
            if (state is not null)
                foreach (var e in state.Events)
                    if (e.Time > 0f && e.Time <= state.Length) { strike = e.Time; break; }
            return;
        }
        elapsed += scaledDelta * c.PlaybackSpeed;
    }

    private void Follow(ClipPlayer p)
    {
        var name = p.CurrentClip;
        if (!ReferenceEquals(name, clip) || restart)
        {
            clip = name;
            restart = false;
            Begin(name, p.CurrentClipLength);
            strike = length * 0.5f;
        }
        // the clip's own time: its speed, its loop and its end hold the pose
        elapsed = p.ClipTime;
    }

    private void Begin(string? state, float stateLength)
    {
        kind = KindOf(state);
        foreach (var m in mappings)
            if (m.State == state) { kind = m.Kind; break; }
        elapsed = 0f;
        length = stateLength;
    }

    private SpritePose Pose(PoseKind motion, float t, float stateLength, float strikeTime, float h)
    {
        var pose = SpritePose.Rest;
        var forward = Forward.LengthSquared() > 0f ? Vector2.Normalize(Forward) : new Vector2(0f, -1f);
        switch (motion)
        {
            case PoseKind.Idle:
            {
                float b = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t / 1.6f);
                pose.Scale = new Vector2(1f - 0.015f * b * Amount, 1f + 0.03f * b * Amount);
                break;
            }
            case PoseKind.Walk:
                Step(ref pose, t, stateLength > 0f ? stateLength / 2f : 0.45f, h);
                break;
            case PoseKind.LeanLeft:
            case PoseKind.LeanRight:
            {
                float side = motion == PoseKind.LeanLeft ? 1f : -1f;
                Step(ref pose, t, 0.3f, h);
                pose.Rotation += side * 10f * Amount * Ramp(t, 0.1f);
                pose.Offset.X -= side * 0.04f * h * Ramp(t, 0.1f);
                break;
            }
            case PoseKind.Attack:
            {
                float l = stateLength > 0f ? stateLength : 0.6f;
                float p = t % l, s = Math.Clamp(strikeTime, 0.05f * l, l), windup = 0.6f * s;
                float push;
                if (p < windup) push = -0.08f * Easing.Evaluate(Ease.OutQuad, p / windup);
                else if (p < s) push = -0.08f + 0.3f * Easing.Evaluate(Ease.InQuad, (p - windup) / (s - windup));
                else push = 0.22f * (1f - Easing.Evaluate(Ease.OutQuad, (p - s) / MathF.Max(1e-4f, l - s)));
                pose.Offset = forward * push * h;
                float stretch = MathF.Max(0f, push) / 0.22f;
                pose.Scale = new Vector2(1f - 0.05f * stretch * Amount, 1f + 0.08f * stretch * Amount);
                break;
            }
            case PoseKind.Hit:
            {
                float f = 1f - Ramp(t, 0.25f);
                pose.Flash = FlashColor with { A = FlashColor.A * f * f };
                pose.Offset = -forward * 0.07f * h * (1f - Ramp(t, 0.2f));
                pose.Rotation = 6f * Amount * MathF.Sin(t * 60f) * (1f - Ramp(t, 0.3f));
                break;
            }
            case PoseKind.Death:
            {
                float fall = Easing.Evaluate(Ease.OutQuad, Ramp(t, 0.35f));
                pose.Rotation = 90f * fall * (forward.X > 0f ? -1f : 1f);
                pose.Offset = new Vector2(0f, -0.15f * h * fall);
                pose.Alpha = 1f - Easing.Evaluate(Ease.InQuad, Ramp(t - 0.3f, 0.6f));
                break;
            }
            case PoseKind.Cast:
            {
                float on = Ramp(t, 0.15f);
                float pulse = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 3f * t);
                pose.Glow = GlowColor with { A = GlowColor.A * on * (0.6f + 0.4f * pulse) };
                pose.Offset = new Vector2(0f, 0.05f * h * Easing.Evaluate(Ease.OutQuad, Ramp(t, 0.3f)));
                pose.Scale = new Vector2(1f + 0.05f * pulse * on * Amount);
                break;
            }
            case PoseKind.Win:
            {
                float hop = MathF.Abs(MathF.Sin(MathF.PI * t / 0.5f));
                pose.Offset = new Vector2(0f, 0.25f * h * hop);
                pose.Scale = new Vector2(1f + 0.06f * (1f - hop) * Amount, 1f - 0.06f * (1f - hop) * Amount);
                break;
            }
        }
        return pose;
    }

    /// <summary>A walking bob: up on each step of <paramref name="period"/> seconds, swaying to alternate sides.</summary>
    private void Step(ref SpritePose pose, float t, float period, float h)
    {
        float u = MathF.Sin(MathF.PI * t / period);
        float bob = MathF.Abs(u);
        pose.Offset = new Vector2(0f, 0.06f * h * bob);
        pose.Rotation = 5f * Amount * u;
        pose.Scale = new Vector2(1f, 1f - 0.04f * (1f - bob) * Amount);
    }

    /// <summary>0 at <paramref name="t"/> 0 rising to 1 at <paramref name="over"/>, clamped.</summary>
    private static float Ramp(float t, float over) => Math.Clamp(t / over, 0f, 1f);
}
