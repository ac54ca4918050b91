using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts;

/// <summary>
/// The game's outward link buttons: its comment page and four linked apps in the Myket store,
/// its social pages and a mail to support. Each hands one fixed link to the system.
/// </summary>
public sealed class Myket : GameComponent
{
    private const string MyketComment = "myket://comment?id=";
    private const string MyketDetails = "myket://details?id=";

    public void MyketApp() => Host.App.OpenLink(MyketComment + GameLinks.OwnPackage);

    public void Rubika() => Host.App.OpenLink(GameLinks.RubikaPage);

    public void Instagram() => Host.App.OpenLink(GameLinks.InstagramPage);

    public void Aparat() => Host.App.OpenLink(GameLinks.AparatPage);

    public void Brenkol() => Host.App.OpenLink(MyketDetails + GameLinks.LinkedApp1);

    public void Grufalt() => Host.App.OpenLink(MyketDetails + GameLinks.LinkedApp2);

    public void Mondrik() => Host.App.OpenLink(MyketDetails + GameLinks.LinkedApp3);

    public void Pelvast() => Host.App.OpenLink(MyketDetails + GameLinks.LinkedApp4);

    /// <summary>A mail composer addressed to support, with an empty subject and body.</summary>
    public void Email() => Host.App.OpenLink("mailto:" + GameLinks.SupportMail + "?subject=&body=");
}
