using Engine;

namespace Velmora.Platform;

/// <summary>
/// The store and sign-in services of the activity stand-in (Google Play billing and sign-in,
/// Oppo sign-in and pay). Each request is recorded and logged by its ids only; when a test has
/// configured an answer text, the result comes back later as the phone's native message with
/// that text, unchanged. Without an answer nothing comes back, as with no store on the device.
/// </summary>
public sealed class DesktopStore
{
    private readonly DesktopActivity _activity;

    internal DesktopStore(DesktopActivity activity)
    {
        _activity = activity;
        activity.Answer("requestGooglePlayPay", a =>
        {
            Purchases.Add(((string?)a[0], (string?)a[1]));
            Log.Info("Store purchase requested: order " + a[0] + ", product " + a[1] + " (desktop: no store)");
            Reply("OnAndroidPayRespone", PayAnswer);
            return null;
        });
        activity.Answer("requestGooglePlayQuery", a =>
        {
            Queries.Add((string?)a[0]);
            return null;
        });
        activity.Answer("requestGooglePlayConsume", a =>
        {
            Consumes.Add((string?)a[0]);
            Log.Info("Store consume requested: product " + a[0] + " (desktop: no store)");
            Reply("OnAndroidConsumeRespone", ConsumeAnswer);
            return null;
        });
        activity.Answer("requestGoogleSignIn", _ =>
        {
            SignIns++;
            Reply("OnGoogleSignInRespone", SignInAnswer);
            return null;
        });
        activity.Answer("oppoDoLogin", _ =>
        {
            Reply("OnOppoLoginCallback", OppoLoginAnswer);
            return null;
        });
        activity.Answer("oppoDoPay", a =>
        {
            OppoOrders.Add((string?)a[0]);
            Reply("OnOppoPayCallback", OppoPayAnswer);
            return null;
        });
    }

    /// <summary>Google Play purchases asked for: (order id, product id).</summary>
    public List<(string? OrderId, string? ProductId)> Purchases { get; } = new();

    public List<string?> Queries { get; } = new();

    public List<string?> Consumes { get; } = new();

    public int SignIns { get; private set; }

    /// <summary>Oppo order texts handed to the pay request.</summary>
    public List<string?> OppoOrders { get; } = new();

    public string? PayAnswer { get; set; }
    public string? ConsumeAnswer { get; set; }
    public string? SignInAnswer { get; set; }
    public string? OppoLoginAnswer { get; set; }
    public string? OppoPayAnswer { get; set; }

    private void Reply(string message, string? text)
    {
        if (text is not null) _activity.Send(message, text);
    }
}
