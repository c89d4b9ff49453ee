/*
 * Begin, which the wheel's roller calls through OnBlockAction, only raises a flag and stores a
 * duration; OnFrame then advances the flagged animations by frame time until each clears its own
 * flag. The flags are independent, so several can be active at once. They are applied in the order
 * shake, run out, run back, and a run sets positions afresh, so the last one applied decides where
 * the blocks stand.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Animates the bonus wheel's blocks on request: a random shake, a run out along each block's
/// own up axis and a run back. The blocks rest at local (0, 0, 0) under their parents.
/// </summary>
public sealed class BPL_CircleAction : Component
{
    public Transform[] blocks = [];
    public float shakeTime = 0.2f;
    public float shakeAmount = 0.4f;
    public float translateY;
    internal Vector3 _orgPos;
    /// <summary>
    /// Seconds of jitter left per block, index for index with blocks.
    /// </summary>
    internal float[] _shakeTimes = [];
    internal float _curShakeTotalTime;
    public float shakeTotalTime;
    internal float _curRunOutTime;
    public float runOutTime;
    internal float _curRunBackTime;
    public float runBackTime;
    internal bool _canShake;
    internal bool _canRunOut;
    internal bool _canRunBack;

    /// <summary>Starts one animation for <paramref name="t"/> seconds (a time of 0 or less puts the blocks at its end at once); other texts do nothing.</summary>
    internal void Begin(string action, float t)
    {
        switch (action)
        {
            case "shake":
                shakeTotalTime = t;
                _canShake = true;
                if (t <= 0f) EndShake();
                break;
            case "runOut":
                runOutTime = t;
                _canRunOut = true;
                if (t <= 0f) RunOut(1f, true);
                break;
            case "runBack":
                runBackTime = t;
                _canRunBack = true;
                if (t <= 0f) RunBack(1f, true);
                break;
        }
    }

    protected internal override void OnStarted()
    {
        _orgPos = Vector3.Zero;
        _shakeTimes = new float[blocks.Length];
        Array.Fill(_shakeTimes, shakeTime);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (_canShake)
        {
            // The timers are still empty before OnStarted has run, and stale if blocks was
            // replaced by an array of another length; rebuilding them keeps the indexing below in
            // range.
            if (_shakeTimes.Length != blocks.Length) OnStarted();
            for (int i = 0; i < blocks.Length; i++)
            {
                var block = blocks[i];
                if (!block.IsAlive()) continue;
                if (_shakeTimes[i] > 0f)
                {
                    float r1 = RandomSource.Range(-shakeAmount, shakeAmount);
                    float r2 = RandomSource.Range(-shakeAmount, shakeAmount);
                    // Offsets add up from frame to frame in world x and z until the block's timer
                    // runs out. With shakeTime 0.2 and frames of 0.1 s, a block jitters for two
                    // frames and snaps to rest on the third.
                    block.Position += new Vector3(r1, 0f, r2);
                    _shakeTimes[i] -= dt;
                }
                else
                {
                    _shakeTimes[i] = shakeTime;
                    block.LocalPosition = _orgPos;
                }
            }
            _curShakeTotalTime += dt;
            if (_curShakeTotalTime >= shakeTotalTime) EndShake();
        }
        if (_canRunOut)
        {
            _curRunOutTime += dt;
            // Begin finishes a time of 0 or less itself and clears the flag, so such a time does
            // not reach this division.
            RunOut(_curRunOutTime / runOutTime, _curRunOutTime >= runOutTime);
        }
        if (_canRunBack)
        {
            _curRunBackTime += dt;
            RunBack(_curRunBackTime / runBackTime, _curRunBackTime >= runBackTime);
        }
    }

    private void EndShake()
    {
        _canShake = false;
        _curShakeTotalTime = 0f;
        for (int i = 0; i < blocks.Length; i++)
        {
            // Begin can end a shake before the timers exist, hence the length check.
            if (i < _shakeTimes.Length) _shakeTimes[i] = shakeTime;
            if (blocks[i].IsAlive()) blocks[i].LocalPosition = _orgPos;
        }
    }

    private void RunOut(float share, bool done)
    {
        PlaceAlongUp(Lerp(0f, translateY, share));
        if (!done) return;
        _canRunOut = false;
        _curRunOutTime = 0f;
    }

    private void RunBack(float share, bool done)
    {
        // Mirrors RunOut: with translateY 2, a share of 0.25 gives 1.5 here and 0.5 there.
        PlaceAlongUp(translateY - Lerp(0f, translateY, share));
        if (!done) return;
        _canRunBack = false;
        _curRunBackTime = 0f;
    }

    /// <summary>Every block at its rest position, then moved <paramref name="distance"/> along its own up axis.</summary>
    private void PlaceAlongUp(float distance)
    {
        foreach (var block in blocks)
        {
            if (!block.IsAlive()) continue;
            // Returning to rest first makes the distance absolute; without it each frame's offset
            // would pile onto the last.
            block.LocalPosition = _orgPos;
            block.Position += block.Up * distance;
        }
    }

    /// <summary>
    /// The clamp stops a long final frame from overshooting: a share of 1.1 counts as 1.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
