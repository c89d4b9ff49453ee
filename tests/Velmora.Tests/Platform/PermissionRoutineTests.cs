using Engine;
using Velmora.Platform;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Platform;

/// <summary>The start-up permission routine, stepped frame by frame on the headless host.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class PermissionRoutineTests : FrameworkFixture
{
    private const string Storage = "android.permission.READ_EXTERNAL_STORAGE";
    private const string Phone = "android.permission.READ_PHONE_STATE";

    private readonly AndroidSDKManager _bridge;

    public PermissionRoutineTests() => _bridge = new SceneObject("GameManager").AddComponent<AndroidSDKManager>();

    /// <summary>Steps one frame at a time and notes, per frame, the requests issued so far.</summary>
    private List<string> StepFrames(int frames, Action<int>? beforeFrame = null)
    {
        var seen = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            beforeFrame?.Invoke(f);
            Host.Step();
            seen.Add(f + ":" + string.Join(",", Permissions.Requests.Select(r => r == Storage ? "S" : r == Phone ? "P" : r)));
        }
        return seen;
    }

    [Fact]
    public void BothGrantedAsTheyAreAskedForOneAfterTheOther()
    {
        _bridge.Init();
        Assert.Equal([Storage], Permissions.Requests); // the first step runs inside Init
        // storage's answer lands at frame 1; frame 1's end moves on, frame 2's end asks for the phone state
        Assert.Equal(["1:S", "2:S,P", "3:S,P", "4:S,P"], StepFrames(4));
        Assert.True(Permissions.HasUserAuthorized(Phone));
        Assert.False(_bridge.PermissionRoutine!.IsRunning);
        Assert.Equal([true, true], _bridge.permissionsAsked);
    }

    [Fact]
    public void WithBothGrantedBeforeStartUpNothingIsAskedAndTheRoutineEndsOnItsThirdStep()
    {
        Permissions.Grant(Storage);
        Permissions.Grant(Phone);
        _bridge.Init();
        Host.Step();
        Assert.True(_bridge.PermissionRoutine!.IsRunning); // second step ran at frame 1's end
        Host.Step();
        Assert.False(_bridge.PermissionRoutine.IsRunning);
        Assert.Empty(Permissions.Requests);
        Assert.Equal([false, false], _bridge.permissionsAsked);
    }

    [Theory]
    [InlineData(PermissionAnswer.Denied)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain)]
    public void AfterStorageIsDeniedThePhoneStateIsNeverAskedAndNothingIsAskedAgain(PermissionAnswer answer)
    {
        Permissions.SetAnswer(Storage, answer);
        _bridge.Init();
        var frames = StepFrames(30);
        Assert.All(frames, f => Assert.EndsWith(":S", f));
        Assert.True(_bridge.PermissionRoutine!.IsRunning); // it keeps checking once per frame
        Assert.Equal([true, false], _bridge.permissionsAsked);
    }

    [Fact]
    public void StorageGrantedLaterFromTheSettingsMovesTheRoutineOnToThePhoneState()
    {
        Permissions.SetAnswer(Storage, PermissionAnswer.Denied);
        _bridge.Init();
        var frames = StepFrames(7, f => { if (f == 5) Permissions.Grant(Storage); });
        // frame 5's end check sees the grant and moves on; the next check asks for the phone state
        Assert.Equal(["1:S", "2:S", "3:S", "4:S", "5:S", "6:S,P", "7:S,P"], frames);
        Host.Step(); // the phone state was granted at frame 7; the check after it ends the routine
        Assert.False(_bridge.PermissionRoutine!.IsRunning);
    }

    [Fact]
    public void TheRoutineRaisesNoScriptCallback()
    {
        int raised = 0;
        NotificationToLua.OnPermissionCallback = (_, _) => raised++;
        _bridge.Init();
        Host.Step(4);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void AFailedActivityReadEndsInitWithTheErrorAndStartsNoRoutine()
    {
        JavaSide.CurrentActivity = null;
        Assert.Throws<JavaException>(_bridge.Init);
        Assert.Null(_bridge.PermissionRoutine);
        Host.Step(2);
        Assert.Empty(Permissions.Requests);
    }
}
