using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// Store buttons in the Cafe Bazaar store app, as <see cref="CafeIntent"/> except that
/// <see cref="Like"/> always asks for a rating of this game.
/// </summary>
public sealed class Cafebazaar : GameComponent
{
    /// <summary>The store's details page of the app with that package name.</summary>
    public void OpenAPP(string PackageName) => StoreIntent.Start(Host.Java, StoreIntent.View, StoreIntent.DetailsLink + PackageName);

    /// <summary>The store's rating request for this game; the text passed is not read.</summary>
    public void Like(string PackageName) => StoreIntent.Start(Host.Java, StoreIntent.Edit, StoreIntent.StoreLink + GameLinks.OwnPackage);

    /// <summary>The store's page of one developer's apps.</summary>
    public void OpenDeveloperWeb(string DeveloperName) => StoreIntent.Start(Host.Java, StoreIntent.View, StoreIntent.DeveloperLink + DeveloperName);
}
