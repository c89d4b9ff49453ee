using System.Collections;
using Engine;

/// <summary>
/// The fish's animation driver: a blink at a random interval and, when the scripts allow it,
/// alternating phases of normal and faster "other" swimming.
/// </summary>
public partial class BY_FishAnimController : Component
{
    private const string BlinkRoutine = "OnBlink";
    private const string SwimRoutine = "OnCheckSwimState";

    public static bool enableChangeSwin;
    public static float speedUp = 2f;

    public Animator? animator;
    [NotCloned] private WaitSeconds? blinkWait;
    [NotCloned] private WaitSeconds? changeSwinTime;
    [NotCloned] private WaitSeconds? otherSwinInterval;
    public BY_FishAction? fishAction;
    public float changeSwinSecond;
    /// <summary>Name of the other-swim clip in the fish's animator; empty: no other-swim phases.</summary>
    public string? otherSwinAnim;

    /// <summary>Counts the fish's lives in the pool; an other-swim phase of an earlier life changes nothing.</summary>
    [NotCloned] private int _life;

    protected internal override void OnCreated()
    {
        animator = GetComponent<Animator>();
        fishAction = GetComponent<BY_FishAction>();
        blinkWait = new WaitSeconds(RandomSource.Range(2, 6));
        if (HasOtherSwim)
        {
            changeSwinTime = new WaitSeconds(changeSwinSecond);
            otherSwinInterval = new WaitSeconds(ClipLength(otherSwinAnim!));
        }
    }

    private bool HasOtherSwim => !string.IsNullOrEmpty(otherSwinAnim);

    private float ClipLength(string name)
    {
        if (animator is null) return 0f;
        foreach (var clip in animator.Clips)
            if (clip.Name == name) return clip.Length;
        return 0f;
    }

    public static void SetEnableChangeSwin(bool flag) => enableChangeSwin = flag;

    public static void SetChangeSwinSpeed(float speed) => speedUp = speed;

    public void StartBlink() => StartRoutine(OnBlink(), BlinkRoutine);

    private void OnSpawned()
    {
        _life++;
        StartBlink();
        if (HasOtherSwim && enableChangeSwin) StartRoutine(OnCheckSwimState(_life), SwimRoutine);
    }

    private void OnDespawned()
    {
        StopRoutine(BlinkRoutine);
        // Stopped whatever the switch says now, so no phase of this life reaches the next one.
        StopRoutine(SwimRoutine);
        if (HasOtherSwim) animator?.SetInteger("swimState", 1);
    }

    private IEnumerator OnBlink()
    {
        while (true)
        {
            yield return blinkWait;
            if (animator is not null && !animator.GetBool("die")) animator.Play("blink", 1, 0f);
        }
    }

    private IEnumerator OnCheckSwimState(int life)
    {
        while (enableChangeSwin && life == _life)
        {
            yield return changeSwinTime;
            if (life != _life) yield break;
            animator?.SetInteger("swimState", 2);
            if (fishAction is not null) fishAction.speedRatio = speedUp;
            yield return otherSwinInterval;
            if (life != _life) yield break;
            animator?.SetInteger("swimState", 1);
            if (fishAction is not null) fishAction.speedRatio = 1f;
        }
    }

    internal static void ResetStaticsForTests()
    {
        enableChangeSwin = false;
        speedUp = 2f;
    }
}
