namespace Platform.Skeletal;

/// <summary>One animation placed on a track: its time, speed, loop flag and the cross-fade it came in with.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public SkeletalAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds played on the track (keeps growing past the animation's end).</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds to wait before the entry starts (an entry queued on an empty track).</summary>
    public float Delay { get; set; }

    /// <summary>The entry's place in its animation: the track time wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0)
            {
                return 0;
            }

            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    /// <summary>The entry this one fades in over, until <see cref="MixTime"/> reaches <see cref="MixDuration"/>.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    public float MixTime { get; internal set; }

    public float MixDuration { get; set; }

    /// <summary>The entry's weight in the cross-fade: 0 to 1, 1 once the fade is done.</summary>
    public float MixWeight => MixingFrom is null || MixDuration <= 0 ? 1f : MathF.Min(1f, MixTime / MixDuration);

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>This entry's track time at which <see cref="Next"/> takes over.</summary>
    internal float NextStart;

    /// <summary>Raised once each time the animation reaches its end (once per loop).</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks of a skeleton: set, queue with a delay, mix out to empty and clear; each
/// track cross-fades from its previous animation over the data's mix duration. <see cref="Update"/> advances
/// time and reports completions, <see cref="Apply"/> poses the skeleton (tracks in order, later over earlier).
/// </summary>
/// <remarks>
/// A queued entry starts when the entry before it has played its animation to the end (the end of the loop in
/// progress when queued behind a looping one) plus its delay. Completion handlers run after the whole update,
/// so they may set or queue animations. Main thread only.
/// </remarks>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new(4);
    private readonly List<TrackEntry> _completed = new(4);

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>Raised once per completed loop of any entry, after the entry's own handlers.</summary>
    public event Action<TrackEntry>? Complete;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary>Replaces what the track plays (its queue is dropped), fading from the entry it played.</summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        TrackEntry? current = Expand(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (current is not null)
        {
            current.Next = null;
            current.MixingFrom = null;
            entry.MixingFrom = current;
            entry.MixDuration = Data.GetMix(current.Animation, animation);
        }

        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>Queues an animation after the last one of the track, <paramref name="delay"/> seconds after that one's end.</summary>
    public TrackEntry AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        TrackEntry? last = Expand(trackIndex);
        if (last is null)
        {
            TrackEntry first = SetAnimation(trackIndex, animation, loop);
            first.Delay = MathF.Max(0, delay);
            return first;
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        var entry = new TrackEntry(trackIndex, animation, loop);
        float d = last.Animation.Duration;
        float end = last.Loop && d > 0 ? MathF.Max(d, MathF.Ceiling(last.TrackTime / d) * d) : d;
        last.NextStart = MathF.Max(0, end + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track out to the setup pose over <paramref name="mixDuration"/>, then clears it.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        TrackEntry entry = SetAnimation(trackIndex, SkeletalAnimation.Empty, false);
        entry.MixDuration = MathF.Max(0, mixDuration);
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < _tracks.Count)
        {
            _tracks[trackIndex] = null;
        }
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            _tracks[i] = null;
        }
    }

    /// <summary>Advances every track by <paramref name="delta"/> × <see cref="TimeScale"/> seconds.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } entry)
            {
                UpdateTrack(i, entry, delta);
            }
        }

        for (int i = 0; i < _completed.Count; i++)
        {
            TrackEntry e = _completed[i];
            e.RaiseComplete();
            Complete?.Invoke(e);
        }

        _completed.Clear();
    }

    /// <summary>Poses the skeleton from its setup pose: each track in order, cross-fades weighted.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { Delay: <= 0 } entry)
            {
                continue;
            }

            float weight = entry.MixWeight;
            if (entry.MixingFrom is { } from)
            {
                // Fading out to nothing lowers the old pose's weight; otherwise the new pose blends over the old.
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, ReferenceEquals(entry.Animation, SkeletalAnimation.Empty) ? 1f - weight : 1f);
            }

            entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, weight);
        }
    }

    private void UpdateTrack(int index, TrackEntry entry, float delta)
    {
        float d = delta * entry.TimeScale;
        if (entry.Delay > 0)
        {
            entry.Delay -= d;
            if (entry.Delay > 0)
            {
                return;
            }

            d = -entry.Delay;
            entry.Delay = 0;
        }

        if (entry.MixingFrom is { } from)
        {
            from.TrackTime += delta * from.TimeScale;
            entry.MixTime += d;
            if (entry.MixTime >= entry.MixDuration)
            {
                entry.MixingFrom = null;
            }
        }

        if (entry.Next is { } next && entry.TrackTime + d >= entry.NextStart)
        {
            float over = entry.TrackTime + d - entry.NextStart;
            Advance(entry, entry.NextStart - entry.TrackTime);
            entry.Next = null;
            next.MixingFrom = entry;
            next.MixDuration = Data.GetMix(entry.Animation, next.Animation);
            _tracks[index] = next;
            UpdateTrack(index, next, next.TimeScale != 0 ? over / next.TimeScale : 0);
            return;
        }

        Advance(entry, d);
        if (entry.MixingFrom is null && ReferenceEquals(entry.Animation, SkeletalAnimation.Empty) && entry.Next is null)
        {
            _tracks[index] = null;
        }
    }

    private void Advance(TrackEntry entry, float d)
    {
        float before = entry.TrackTime;
        float after = before + d;
        entry.TrackTime = after;
        float duration = entry.Animation.Duration;
        if (ReferenceEquals(entry.Animation, SkeletalAnimation.Empty))
        {
            return;
        }

        if (duration <= 0)
        {
            if (before <= 0 && after > 0 && !entry.Loop)
            {
                _completed.Add(entry);
            }

            return;
        }

        if (entry.Loop)
        {
            // One report per loop passed, however long the step.
            int loops = (int)MathF.Floor(after / duration) - (int)MathF.Floor(before / duration);
            for (int k = 0; k < loops; k++)
            {
                _completed.Add(entry);
            }
        }
        else if (before < duration && after >= duration)
        {
            _completed.Add(entry);
        }
    }

    private SkeletalAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException("Animation not found: " + name, nameof(name));

    private TrackEntry? Expand(int index)
    {
        while (_tracks.Count <= index)
        {
            _tracks.Add(null);
        }

        return _tracks[index];
    }
}
