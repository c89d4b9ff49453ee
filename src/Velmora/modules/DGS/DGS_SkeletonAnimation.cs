/*
 * Lets scripts play skeletal animations and sprite sequences. DGS_SkeletonAnimation and
 * DGS_CloundAnimation subscribe to the animation state of the SkeletonGraphic on their own object
 * and pass its notifications through SkeletalCalls to the script functions they hold. Both own
 * those functions: a handle is disposed when another replaces it or when the component is
 * destroyed. DGS_FrameAnimation stands apart and has no script listener: its OnFrame steps through
 * sprites on an Image.
 */
using Engine;
using Engine.Skeletal;
using Engine.UI;
using Lua;

/// <summary>The kinds of skeletal notifications a script can listen to.</summary>
public enum DGS_SkeletonCode
{
    /// <summary>
    /// The numbers are indices into the listener array of DGS_SkeletonAnimation as well as the
    /// codes its callers pass, so a further kind also needs a larger array and wider range checks
    /// in SetSkeletonListener and RemoveSkeletonListener.
    /// </summary>
    EVENT = 0,
    START = 1,
    INTERRUPT = 2,
    END = 3,
    COMPLETE = 4,
}

/// <summary>
/// Drives the skeletal graphic on its object for scripts: sets and queues animations on tracks,
/// adjusts the current entry of a track, tints the graphic, and hands the state's notifications
/// to one script listener per kind. A replaced or removed listener is released.
/// </summary>
public sealed class DGS_SkeletonAnimation : Component
{
    internal SkeletonGraphic? sg;
    [NotCloned] private readonly LuaFunction?[] _listeners = new LuaFunction?[5];
    /// <summary>
    /// The state the handlers were added to, kept so that OnDestroyed removes them from that same
    /// object even if the graphic holds another state by then.
    /// </summary>
    [NotCloned] private AnimationState? _subscribed;

    internal LuaFunction? m_eventCallback => _listeners[(int)DGS_SkeletonCode.EVENT];
    internal LuaFunction? m_startCallback => _listeners[(int)DGS_SkeletonCode.START];
    internal LuaFunction? m_endCallback => _listeners[(int)DGS_SkeletonCode.END];
    internal LuaFunction? m_interruptCallback => _listeners[(int)DGS_SkeletonCode.INTERRUPT];
    internal LuaFunction? m_completeCallback => _listeners[(int)DGS_SkeletonCode.COMPLETE];

    protected internal override void OnCreated()
    {
        sg = GetComponent<SkeletonGraphic>();
        if (sg?.AnimationState is not { } state) return;
        state.Event += OnEvent;
        state.Start += OnStart;
        state.End += OnEnd;
        state.Interrupt += OnInterrupt;
        state.Complete += OnComplete;
        _subscribed = state;
    }

    protected internal override void OnDestroyed()
    {
        if (_subscribed is { } state)
        {
            state.Event -= OnEvent;
            state.Start -= OnStart;
            state.End -= OnEnd;
            state.Interrupt -= OnInterrupt;
            state.Complete -= OnComplete;
            _subscribed = null;
        }
        for (int i = 0; i < _listeners.Length; i++) Release(i);
    }

    private void Release(int code)
    {
        var old = _listeners[code];
        // The slot is emptied before the handle is disposed, so a notification cannot find a
        // released function in it.
        _listeners[code] = null;
        old?.Dispose();
    }

    /// <summary>Sets the listener of one kind; an absent function keeps the old one, an unknown code does nothing.</summary>
    public void SetSkeletonListener(int code, LuaFunction? callback)
    {
        if (code is < 0 or > 4 || LuaRef.IsNil(callback))
        {
            callback?.Dispose(); // not kept: the use the call handed over is dropped
            return;
        }
        Release(code);
        _listeners[code] = callback;
    }

    public void RemoveSkeletonListener(int code)
    {
        if (code is >= 0 and <= 4) Release(code);
    }

    /// <summary>
    /// Read anew at each call. Without a live graphic it is null, which turns the Play calls into
    /// no-ops, whereas AddAnimation throws.
    /// </summary>
    private AnimationState? State => sg.IsAlive() ? sg!.AnimationState : null;

    public void SetAnimName(string name)
    {
        if (sg.IsAlive()) sg!.StartingAnimation = name;
    }

    public void Play()
    {
        // Plays once on track 0 with the name StartingAnimation holds now, so a name given to
        // SetAnimName during playback needs another Play.
        if (State is { } s) s.SetAnimation(0, sg!.StartingAnimation, false);
    }

    public void PlayAnimation(string name, bool loop) => PlayAnimation(0, name, loop);

    public void PlayAnimation(int trackIndex, string name, bool loop) => State?.SetAnimation(trackIndex, name, loop);

    public void AddAnimation(string name, bool loop, float delay) => AddAnimation(0, name, loop, delay);

    public void AddAnimation(int trackIndex, string name, bool loop, float delay) =>
        (State ?? throw new InvalidOperationException($"\"{SceneObject.Name}\" has no skeletal graphic")).AddAnimation(trackIndex, name, loop, delay);

    /// <summary>The current entry of a track; an empty track is an error to the script.</summary>
    private TrackEntry? Entry(int track)
    {
        // A missing graphic gives null, which the setters below skip silently, while a track
        // without an entry throws. An animation must therefore be playing on the track before its
        // times, mix, speed or alpha are set, and the change goes to the entry that is current at
        // that moment.
        if (State is not { } s) return null;
        return s.GetCurrent(track) ?? throw new InvalidOperationException($"track {track} of \"{SceneObject.Name}\" plays nothing");
    }

    public void SetAnimationTime(float startTime, float endTime) => SetAnimationTime(0, startTime, endTime);

    public void SetAnimationTime(int trackIndex, float startTime, float endTime)
    {
        if (Entry(trackIndex) is not { } e) return;
        e.AnimationStart = startTime;
        e.AnimationEnd = endTime;
    }

    public void SetColor(Color color)
    {
        if (sg.IsAlive()) sg!.Color = color;
    }

    public void SetMix(float mixTime) => SetMix(0, mixTime);

    public void SetMix(int trackIndex, float mixTime)
    {
        if (Entry(trackIndex) is { } e) e.MixDuration = mixTime;
    }

    public void SetTimeScale(float timeScale) => SetTimeScale(0, timeScale);

    public void SetTimeScale(int trackIndex, float timeScale)
    {
        if (Entry(trackIndex) is { } e) e.TimeScale = timeScale;
    }

    public void SetAlpha(float alpha) => SetAlpha(0, alpha);

    public void SetAlpha(int trackIndex, float alpha)
    {
        if (Entry(trackIndex) is { } e) e.Alpha = alpha;
    }

    private void OnEvent(TrackEntry entry, SkeletonEvent e) =>
        SkeletalCalls.Call(_listeners[(int)DGS_SkeletonCode.EVENT], entry.Animation.Name, entry.TrackIndex, e.Name);

    private void OnStart(TrackEntry entry) => SkeletalCalls.Call(_listeners[(int)DGS_SkeletonCode.START], entry.Animation.Name, entry.TrackIndex);

    private void OnEnd(TrackEntry entry) => SkeletalCalls.Call(_listeners[(int)DGS_SkeletonCode.END], entry.Animation.Name, entry.TrackIndex);

    private void OnInterrupt(TrackEntry entry) => SkeletalCalls.Call(_listeners[(int)DGS_SkeletonCode.INTERRUPT], entry.Animation.Name, entry.TrackIndex);

    private void OnComplete(TrackEntry entry) =>
        SkeletalCalls.Call(_listeners[(int)DGS_SkeletonCode.COMPLETE], entry.Animation.Name, entry.TrackIndex, loop: entry.Loop);
}

/// <summary>Calls of script listeners with an animation name and, as given, a track, an event name or a loop flag.</summary>
internal static class SkeletalCalls
{
    /// <summary>
    /// Arguments keep a fixed order, but absent ones are left out instead of being pushed as nil,
    /// so a position's meaning depends on the caller: the third argument is the event name from
    /// OnEvent and the loop flag from OnComplete.
    /// </summary>
    public static void Call(LuaFunction? f, string name, int? track = null, string? eventName = null, bool? loop = null)
    {
        if (LuaRef.IsNil(f)) return;
        f!.BeginPCall();
        try
        {
            f.Push(name);
            if (track is { } t) f.Push(t);
            if (eventName is not null) f.Push(eventName);
            if (loop is { } l) f.Push(l);
            f.PCall(0);
        }
        finally
        {
            // Runs also when a push or the call throws, so that the BeginPCall above is matched by
            // its EndPCall.
            f.EndPCall();
        }
    }
}

/// <summary>
/// A skeletal transition animation: tells one script listener when an animation completes a pass
/// (with its name) and, when scripts or the animation's events call them, "START", "CENTER", "END".
/// A replaced listener is released.
/// </summary>
public sealed class DGS_CloundAnimation : Component
{
    /// <summary>
    /// The listener receives the member names as text, not the numbers, so renaming a member
    /// changes what scripts have to compare with.
    /// </summary>
    public enum CloundEvent
    {
        START = 0,
        CENTER = 1,
        END = 2,
    }

    internal SkeletonGraphic? sg;
    [NotCloned] internal LuaFunction? m_callback;
    [NotCloned] private AnimationState? _subscribed;

    protected internal override void OnStarted()
    {
        sg = GetComponent<SkeletonGraphic>();
        if (sg?.AnimationState is not { } state) return;
        state.Complete += OnComplete;
        _subscribed = state;
    }

    protected internal override void OnDestroyed()
    {
        // Unsubscribing comes before the release, so a completing animation no longer reaches the
        // listener.
        if (_subscribed is { } s) s.Complete -= OnComplete;
        _subscribed = null;
        var f = m_callback;
        m_callback = null;
        f?.Dispose();
    }

    public void AddEventListener(LuaFunction? callback)
    {
        m_callback?.Dispose();
        // The component owns the handle from here on; null leaves it without a listener.
        m_callback = callback;
    }

    public void SetAnimName(string name)
    {
        if (sg.IsAlive()) sg!.StartingAnimation = name;
    }

    public void Play()
    {
        if (sg.IsAlive() && sg!.AnimationState is { } s) s.SetAnimation(0, sg.StartingAnimation, false);
    }

    public void PlayAnimation(string name, bool loop)
    {
        if (sg.IsAlive() && sg!.AnimationState is { } s) s.SetAnimation(0, name, loop);
    }

    public void StartCallback() => SkeletalCalls.Call(m_callback, nameof(CloundEvent.START));

    public void CenterCallback() => SkeletalCalls.Call(m_callback, nameof(CloundEvent.CENTER));

    public void EndCallback() => SkeletalCalls.Call(m_callback, nameof(CloundEvent.END));

    /// <summary>
    /// The name is the single argument, as "START", "CENTER" and "END" are, so the listener tells a
    /// completed pass from those by the text alone.
    /// </summary>
    private void OnComplete(TrackEntry entry) => SkeletalCalls.Call(m_callback, entry.Animation.Name);
}

/// <summary>
/// Plays a list of sprites on the object's image at a fixed rate, forwards or backwards, once or
/// looping. A step needs strictly more than one frame period; the remainder is dropped.
/// </summary>
public sealed class DGS_FrameAnimation : Component
{
    /// <summary>
    /// Sprites per second: 5 gives a period of 0.2 s. With 0 the period is infinite in float
    /// arithmetic, so the sequence stays on its frame.
    /// </summary>
    public float m_fps = 5f;
    public List<Sprite?> m_spriteFrames = new();
    public bool m_autoPlay = true;
    public bool m_foward = true;
    public bool m_loop;
    internal bool m_isPlaying;
    internal Image? m_imageSource;
    internal int m_curFrame;
    internal float m_delta;

    public int FrameCount => m_spriteFrames.Count;

    protected internal override void OnCreated() => m_imageSource = GetComponent<Image>();

    protected internal override void OnStarted()
    {
        if (m_autoPlay) Play();
        m_isPlaying = m_autoPlay;
    }

    protected internal override void OnFrame()
    {
        if (!m_isPlaying || FrameCount == 0) return;
        m_delta += Time.Delta;
        // At 5 sprites per second and game frames of 0.016 s, the 13th frame reaches 0.208 s and
        // makes the step. The extra 0.008 s is lost, so playback runs slightly slower than m_fps.
        if (m_delta <= 1f / m_fps) return;
        m_curFrame += m_foward ? 1 : -1;
        m_delta = 0f;
        // Without looping, the index stays one beyond the end while the last sprite remains
        // visible: with 3 sprites it stops at 3. PlayReverse then steps to 2 first and runs
        // through the whole list.
        if (m_curFrame >= FrameCount)
        {
            if (m_loop) Show(m_curFrame = 0);
            else m_isPlaying = false;
        }
        else if (m_curFrame < 0)
        {
            if (m_loop) Show(m_curFrame = FrameCount - 1);
            else m_isPlaying = false;
        }
        else Show(m_curFrame);
    }

    private void Show(int index)
    {
        // A missing image is reported here, at the first sprite to be shown, and not when the
        // component is created.
        var image = m_imageSource.IsAlive() ? m_imageSource! : throw new InvalidOperationException($"\"{SceneObject.Name}\" has no image to animate");
        if (index < 0 || index >= FrameCount) throw new InvalidOperationException($"\"{SceneObject.Name}\" has no frames to show");
        image.Sprite = m_spriteFrames[index];
        // The image takes the size of each sprite, so sprites of different sizes resize it during
        // playback.
        image.SetNativeSize();
    }

    public void Play()
    {
        Show(m_curFrame = 0);
        m_isPlaying = true;
        m_foward = true;
        // A full period counts as already elapsed, so the next OnFrame with a positive Time.Delta
        // moves on to index 1 at once.
        m_delta = 1f / m_fps;
    }

    public void Rewind() => Play();

    public void PlayReverse()
    {
        // Index and elapsed time are kept, so the run turns round where it stands. From index 0
        // the first step gives -1, which jumps to the last sprite when looping and otherwise
        // stops.
        m_isPlaying = true;
        m_foward = false;
    }

    /// <summary>
    /// Only the flag changes, so Resume goes on from the same sprite with the time already counted.
    /// </summary>
    public void Pause() => m_isPlaying = false;

    public void Resume() => m_isPlaying = true;

    public void Stop()
    {
        // Needs an image and at least one sprite, as Play does, or Show throws. The direction is
        // left alone, so a Resume afterwards runs from index 0 in the direction last set.
        Show(m_curFrame = 0);
        m_isPlaying = false;
    }
}
