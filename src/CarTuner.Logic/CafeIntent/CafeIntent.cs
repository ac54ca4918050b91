using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>Store buttons: an app's page, its rating request and a developer's page in the Cafe Bazaar store app.</summary>
public sealed class CafeIntent : GameComponent
{
    /// <summary>The store's details page of the app with that package name.</summary>
    public void OpenAPP(string PackageName) => StoreIntent.Start(Host.Java, StoreIntent.View, StoreIntent.DetailsLink + PackageName);

    /// <summary>The store's rating request for the app with that package name.</summary>
    public void Like(string PackageName) => StoreIntent.Start(Host.Java, StoreIntent.Edit, StoreIntent.DetailsLink + PackageName);

    /// <summary>The store's page of one developer's apps.</summary>
    public void OpenDeveloperWeb(string DeveloperName) => StoreIntent.Start(Host.Java, StoreIntent.View, StoreIntent.DeveloperLink + DeveloperName);
}
