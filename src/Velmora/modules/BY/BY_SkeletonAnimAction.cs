using Engine;
using Engine.Skeletal;
using Engine.UI;

/// <summary>
/// The cannon: its skeletal animation (<see cref="startName"/> on track 0, once), its animator's
/// "shoot" trigger and a 0.05-second muzzle flash (the image on the child "ShootPos"). A shot
/// that flashes while a flash is showing starts the flash's time again.
/// </summary>
public sealed class BY_SkeletonAnimAction : Component
{
    internal const string ShootTrigger = "shoot", FlashRoutine = "FireEffectFlash";
    internal const float FlashSeconds = 0.05f;

    public SkeletonGraphic? skeletonAnim;
    public Animator? gunAnim;
    public Image? fireEffect;
    private WaitSeconds? _flashWait;
    public string? startName;

    protected internal override void OnCreated() => _flashWait = new WaitSeconds(FlashSeconds);

    public void SetAnimName(string name) => startName = name;

    public void Play()
    {
        if (!skeletonAnim.IsAlive()) skeletonAnim = GetComponent<SkeletonGraphic>();
        skeletonAnim?.AnimationState?.SetAnimation(0, startName, false);
    }

    public void PlayShootAnim(bool showFireEffect)
    {
        if (!gunAnim.IsAlive()) gunAnim = GetComponent<Animator>();
        gunAnim?.SetTrigger(ShootTrigger);
        if (!showFireEffect) return;
        if (!fireEffect.IsAlive()) fireEffect = Transform.Find("ShootPos")?.SceneObject.GetComponent<Image>();
        if (fireEffect is null) return;
        fireEffect.Enabled = true;
        StopRoutine(FlashRoutine);
        StartRoutine(HideFlash(fireEffect), FlashRoutine);
    }

    private IEnumerator<object?> HideFlash(Image flash)
    {
        yield return _flashWait ??= new WaitSeconds(FlashSeconds);
        if (flash.IsAlive()) flash.Enabled = false;
    }
}
