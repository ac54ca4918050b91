using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Sends the player into the Cafe Bazaar store app: builds one intent through the Java bridge
/// and starts it from the current activity. Every call makes its handles and objects anew.
/// </summary>
internal static class StoreIntent
{
    public const string StorePackage = "com.farsitel.bazaar";
    public const string DetailsLink = "bazaar://details?id=";
    public const string DeveloperLink = "bazaar://collection?slug=by_author&aid=";
    public const string StoreLink = "bazaar://";
    public const string View = "ACTION_VIEW";
    public const string Edit = "ACTION_EDIT";

    /// <summary>
    /// Starts an intent with the action read from the intent class's static field
    /// <paramref name="actionField"/>, the data parsed from <paramref name="link"/> (as it stands),
    /// and the store's package. A failure of any bridge call ends it there; when the store app is
    /// not installed, the failure comes from starting the activity.
    /// </summary>
    public static void Start(IJavaBridge java, string actionField, string link)
    {
        var intentClass = java.FindClass("android.content.Intent");
        var intent = intentClass.Create();
        var uriClass = java.FindClass("android.net.Uri");
        intent.Invoke("setAction", intentClass.ReadStaticText(actionField));
        var uri = uriClass.InvokeStatic("parse", link)
            ?? throw new InvalidOperationException($"android.net.Uri.parse gave no URI for '{link}'.");
        intent.Invoke("setData", uri);
        intent.Invoke("setPackage", StorePackage);
        var activity = java.FindClass(java.PlayerClassName).ReadStaticObject(java.CurrentActivityField);
        activity.InvokeVoid("startActivity", intent);
    }
}
