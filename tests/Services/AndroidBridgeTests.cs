/*
 * Walks the Android bridge through the Java-style calls that share a text, and checks what reaches
 * the host. The first test builds an intent, wraps it in a chooser and starts it on the current
 * activity, which yields one ShareRequest. The second makes calls with unknown names, wrong types
 * or a missing action, which must throw and share nothing. An intent therefore needs its action
 * set before it is started.
 */
using Tarvok.Platform.Services;

namespace Tarvok.Tests.Services;

public class AndroidBridgeTests
{
    [Fact]
    public void TheShareSequence_HandsTheHostOneShareRequest()
    {
        using var app = TestRun.NewApp();
        var bridge = app.AndroidBridge;
        var heard = new List<ShareRequest>();
        bridge.ShareRequested += heard.Add;

        var intentClass = bridge.GetClass("android.content.Intent");
        var intent = intentClass.New();
        intent.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call<AndroidObject>("setType", "text/plain");
        intent.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), "Subject line");
        intent.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "Body https://example.org/app");
        var activity = bridge.GetClass(AndroidBridge.PlayerClassName).GetStatic<AndroidObject>("currentActivity");
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, "Pick one");
        activity.Call("startActivity", chooser);

        var expected = new ShareRequest("Subject line", "Body https://example.org/app", "Pick one");
        Assert.Equal(new[] { expected }, heard);
        // The event has already fired without any frame being run. Taking the share empties the
        // queue, so a second take fails, yet Shares still lists it.
        Assert.True(bridge.TryTakeShare(out var taken));
        Assert.Equal(expected, taken);
        Assert.False(bridge.TryTakeShare(out _));
        Assert.Equal(new[] { expected }, bridge.Shares);
    }

    [Fact]
    public void CallsTheBridgeCannotAnswer_Throw()
    {
        using var app = TestRun.NewApp();
        var bridge = app.AndroidBridge;
        var intentClass = bridge.GetClass(AndroidBridge.IntentClassName);
        var intent = intentClass.New();
        var activity = bridge.GetClass(AndroidBridge.PlayerClassName).GetStatic<AndroidObject>("currentActivity");

        Assert.Throws<AndroidBridgeException>(() => bridge.GetClass("android.content.Nothing"));
        Assert.Throws<AndroidBridgeException>(() => intentClass.GetStatic<string>("ACTION_NOTHING"));
        // The name is the valid one used above; only the requested type is wrong, so a constant
        // must be read as the type it has.
        Assert.Throws<AndroidBridgeException>(() => intentClass.GetStatic<int>("ACTION_SEND"));
        Assert.Throws<AndroidBridgeException>(() => intent.Call("launch"));
        Assert.Throws<AndroidBridgeException>(() => intent.Call("setType", 3));
        Assert.Throws<AndroidBridgeException>(() => activity.Call("startActivity", intent)); // no action set
        Assert.Empty(bridge.Shares);
    }
}
